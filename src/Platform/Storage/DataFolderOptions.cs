using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>The setting of the data folder: "DataDir" at the top of the settings.</summary>
public sealed class DataFolderOptions
{
    public string? DataDir { get; set; }

    public static DataFolderOptions Current => BuildSettings.Bind("", c => c.Get<DataFolderOptions>());
}
