using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Turns a parsed level or block file into a <see cref="Block"/> with its cubes.</summary>
public static class TrackBuilder
{
    /// <summary>A block template (not in any scene) for the endless builder.</summary>
    public static Block BuildTemplate(TrackFile file)
    {
        var root = GameObject.CreateTemplate("Block_" + file.Name);
        return Fill(root, file, Vector3.Zero);
    }

    /// <summary>A level in the scene being built: the start cube lands on the origin.</summary>
    public static Block BuildLevel(TrackFile file)
    {
        var root = new GameObject("Level_" + file.Name);
        var start = file.OfKind(CubeKind.Start).First();
        return Fill(root, file, new Vector3(-start.Column, -start.Height, -start.Row), isLevel: true);
    }

    private static Block Fill(GameObject root, TrackFile file, Vector3 offset, bool isLevel = false)
    {
        root.Tag = CubeFactory.BlockTag;
        var cubes = new List<Cube>();
        var places = new List<Transform>();
        foreach (var cell in file.Cells)
        {
            var local = new Vector3(cell.Column - (isLevel ? 0 : file.OriginColumn), cell.Height, cell.Row) + offset;
            if (cell.Kind == CubeKind.PointPlace)
            {
                var place = new GameObject("PointPlace", root.Transform);
                place.Transform.LocalPosition = local;
                places.Add(place.Transform);
                continue;
            }
            cubes.Add(CubeFactory.Create(cell.Kind, root.Transform, local));
        }
        var block = root.AddComponent<Block>();
        block.ID = file.Name;
        block.Lanes = file.Lanes;
        block.Length = file.Length;
        block.Difficulty = file.Difficulty;
        block.Speed = file.Speed;
        block.StartPos = new Vector3(0f, 0f, offset.Z);
        block.EndPos = new Vector3(file.EndShift.X, file.EndShift.Y, file.Length - 1 + offset.Z);
        block.Cubes = cubes.ToArray();
        block.endlessPointBonusCubePosition = places.ToArray();
        return block;
    }
}
