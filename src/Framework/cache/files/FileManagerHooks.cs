using System.Runtime.CompilerServices;

namespace Talvoro.Cache;

internal static class FileManagerHooks
{
    // The cache deletes an image entry's file through the file manager, which alone knows where downloads may live;
    // plugged in when the framework loads so no entry is ever dropped while its file stays behind.
#pragma warning disable CA2255 // deliberate: the framework wires its own two parts together at load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => CacheManager.ImageFileRemover = FileManager.DeleteFile;
}
