/*
 * Tells CopiedCollections which element types the game's components keep in lists, and for
 * ExplosiveCube in a set. No game code needs to call Register: the runtime does so once, before
 * other code of this module runs.
 */
using System.Runtime.CompilerServices;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The collections the game's components hold, registered for copies of templates when the assembly loads.</summary>
internal static class GameCopiedCollections
{
#pragma warning disable CA2255 // the registrations must be in place before any of this assembly's components is copied
    /// <summary>
    /// A module initializer must be static, parameterless, void and reachable from the whole
    /// module, so this method cannot be private.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        CopiedCollections.List<Confetti.Piece>();
        CopiedCollections.List<GameTouchPanel.HintRun>();
        CopiedCollections.List<LevelIssue>();
        CopiedCollections.List<LevelItemView>();
        CopiedCollections.List<(string, int, float)>();
        CopiedCollections.Set<ExplosiveCube>();
        CopiedCollections.List<Talvoro.Platform.Ui.Button>();
        CopiedCollections.List<Talvoro.Platform.Ui.Image>();
        CopiedCollections.List<Talvoro.Platform.Ui.Text>();
        CopiedCollections.List<Talvoro.Platform.Ui.Text[]>();
    }
}
