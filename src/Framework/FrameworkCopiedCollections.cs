/*
 * Registers the list, stack and queue types of the framework's components with CopiedCollections,
 * one call for each pairing of collection kind and element type.
 */
using System.Runtime.CompilerServices;
using Talvoro.Ads;
using Talvoro.BugReport;
using Talvoro.Localization;
using Talvoro.Navigation;
using Talvoro.Platform;
using Talvoro.Utilities;
using Talvoro.Utilities.Misc;

namespace Talvoro;

/// <summary>The collections the framework's components hold, registered for copies of templates when the assembly loads.</summary>
internal static class FrameworkCopiedCollections
{
#pragma warning disable CA2255 // the registrations must be in place before any of this assembly's components is copied
    /// <summary>
    /// The runtime runs this once, before other code of the assembly uses its methods or static
    /// fields, so no caller is needed. A module initializer must stay static, void, parameterless
    /// and non-generic.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        CopiedCollections.List<IAdUnit>();
        CopiedCollections.List<PlacementDebugItem>();
        CopiedCollections.List<BugReportLanguage>();
        CopiedCollections.List<IBugReportLauncher>();
        CopiedCollections.List<LocalizeParameter>();
        CopiedCollections.List<LocalizedObject>();
        CopiedCollections.List<LocalizedSprite>();
        CopiedCollections.List<PopupData>();
        CopiedCollections.List<ScreenData>();
        // ScreenData is registered under two kinds, as a list and as a stack.
        CopiedCollections.Stack<ScreenData>();
        CopiedCollections.List<SwipeDirection>();
        CopiedCollections.Queue<LoadingItem>();
    }
}
