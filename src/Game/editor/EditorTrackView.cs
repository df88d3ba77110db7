using System.Numerics;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The level under edit drawn in 3D with the game's own cubes: cell (row, lane, height) sits at x = lane,
/// y = height, z = row. Only cells that changed are rebuilt. A translucent box marks the cursor, a thin grid the
/// layer being edited, and a band the rows picked for copying.
/// </summary>
public sealed class EditorTrackView
{
    private readonly Dictionary<(int row, int lane, int height), (char c, GameObject go)> cubes = new();
    private readonly GameObject root;
    private readonly GameObject cursor;
    private readonly GameObject selection;
    private readonly GameObject pin;
    private readonly List<GameObject> grid = new();
    private int gridLanes = -1, gridRows = -1, gridLayer = int.MinValue;

    private static readonly Material CursorMaterial = new(new Color(1f, 0.92f, 0.25f, 0.5f)) { Unlit = true };
    private static readonly Material PinMaterial = new(Color.FromHex("#FFD43B")) { Unlit = true };
    private static readonly Material SelectionMaterial = new(new Color(1f, 0.85f, 0.2f, 0.25f)) { Unlit = true };
    private static readonly Material GridMaterial = new(new Color(0.15f, 0.12f, 0.35f, 0.55f)) { Unlit = true };

    public EditorTrackView()
    {
        root = new GameObject("EditorTrack");
        cursor = Box("Cursor", CursorMaterial);
        // A marker over the cursor's cell, seen even where the cell is empty or hidden behind cubes.
        pin = Box("CursorPin", PinMaterial);
        pin.Transform.SetParent(cursor.Transform, false);
        pin.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        pin.Transform.LocalScale = new Vector3(0.22f, 0.5f, 0.22f);
        selection = Box("Selection", SelectionMaterial);
        selection.SetActive(false);
    }

    public GameObject Root => root;
    public int CubeCount => cubes.Count;

    /// <summary>Brings the cubes in line with the document.</summary>
    public void Sync(LevelDocument doc)
    {
        var seen = new HashSet<(int, int, int)>();
        foreach (var h in doc.Heights)
            for (var row = 0; row < doc.RowCount; row++)
                for (var lane = 0; lane < doc.Lanes; lane++)
                {
                    var c = doc.Get(row, lane, h);
                    if (c == TrackFileParser.Empty || !TrackFileParser.Alphabet.TryGetValue(c, out var kind)) continue;
                    var key = (row, lane, h);
                    seen.Add(key);
                    if (cubes.TryGetValue(key, out var have) && have.c == c) continue;
                    if (have.go != null) GameObject.Destroy(have.go);
                    cubes[key] = (c, MakeCube(kind, row, lane, h));
                }
        foreach (var key in cubes.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            GameObject.Destroy(cubes[key].go);
            cubes.Remove(key);
        }
    }

    public void ShowCursor(int row, int lane, int layer)
    {
        cursor.Transform.Position = new Vector3(lane, layer, row);
        cursor.Transform.LocalScale = new Vector3(1.06f);
    }

    public void ShowSelection(int first, int last, int lanes, int layer)
    {
        if (first > last) (first, last) = (last, first);
        selection.SetActive(true);
        selection.Transform.Position = new Vector3((lanes - 1) / 2f, layer + 0.52f, (first + last) / 2f);
        selection.Transform.LocalScale = new Vector3(lanes + 0.2f, 0.04f, last - first + 1);
    }

    public void HideSelection() => selection.SetActive(false);

    /// <summary>Lines between the lanes and the rows of the layer being edited, on its top face.</summary>
    public void ShowGrid(int lanes, int rows, int layer)
    {
        rows = Math.Max(rows, 1);
        if (lanes == gridLanes && rows == gridRows && layer == gridLayer) return;
        (gridLanes, gridRows, gridLayer) = (lanes, rows, layer);
        foreach (var g in grid) GameObject.Destroy(g);
        grid.Clear();
        var top = layer - 0.5f + 0.005f;
        for (var l = 0; l <= lanes; l++)
            grid.Add(Line(new Vector3(l - 0.5f, top, (rows - 1) / 2f), new Vector3(0.03f, 0.01f, rows)));
        for (var r = 0; r <= rows; r++)
            grid.Add(Line(new Vector3((lanes - 1) / 2f, top, r - 0.5f), new Vector3(lanes, 0.01f, r % 10 == 0 ? 0.08f : 0.03f)));
    }

    private GameObject Line(Vector3 position, Vector3 size)
    {
        var go = Box("GridLine", GridMaterial);
        go.Transform.Position = position;
        go.Transform.LocalScale = size;
        return go;
    }

    private GameObject MakeCube(CubeKind kind, int row, int lane, int height)
    {
        var cube = CubeFactory.Create(kind, root.Transform, new Vector3(lane, height, row));
        // Shown, not played: nothing of the cube may react to anything.
        foreach (var b in cube.GameObject.GetComponentsInChildren<AbstractCubeEffector>()) b.Enabled = false;
        foreach (var c in cube.GameObject.GetComponentsInChildren<BoxCollider>()) c.Enabled = false;
        return cube.GameObject;
    }

    private GameObject Box(string name, Material material)
    {
        var go = new GameObject(name, root.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = false;
        return go;
    }
}
