/*
 * Runs as a module initializer, so the runtime makes these registrations by itself, with no call
 * from the game; each line names one closed collection type by its element types.
 */
using System.Runtime.CompilerServices;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The collections the simulation's components hold, registered for copies of templates when the assembly loads.</summary>
internal static class SimulationCopiedCollections
{
#pragma warning disable CA2255 // the registrations must be in place before any of this assembly's components is copied
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        CopiedCollections.Stack<Block>();
        CopiedCollections.Stack<Cube>();
        CopiedCollections.List<(Block, float, bool)>();
        // The endless builder's spare and asNew fields share this type, so one registration covers
        // both.
        CopiedCollections.Dictionary<Block, Stack<Block>>();
        CopiedCollections.Queue<EndlessLevelBuilder.PlannedBlock>();
        CopiedCollections.List<LevelData>();
        CopiedCollections.List<NormalCube>();
    }
}
