using Microsoft.Extensions.Configuration;

namespace Talvoro.Platform;

/// <summary>
/// Build settings: "appsettings.json" beside the executable, then environment variables
/// <c>QUORRIN__Section__Key</c>, then command-line options <c>--Section:Key value</c>. Each subsystem
/// reads its section through one typed options object (<see cref="Bind"/>). Secrets have no committed value; code
/// that needs one stays off without it.
/// </summary>
public static class BuildSettings
{
    private static IConfiguration configuration = new ConfigurationBuilder().Build();
    // The typed options bound from the settings as they are now; a new load binds them again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), object> bound = new();

    public static IConfiguration Configuration => configuration;

    /// <summary>Options that are flags of the app and not settings; they are left out of the configuration.</summary>
    private static readonly HashSet<string> flagOptions = new(StringComparer.OrdinalIgnoreCase) { "--endless", "--ui-gallery", "--benchmark", "--verbose", "--no-audio" };

    public static void Load(string[] args, string? baseDirectory = null)
    {
        var dir = baseDirectory ?? AppContext.BaseDirectory;
        var builder = new ConfigurationBuilder()
            .SetBasePath(dir)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("QUORRIN__");
        var settingArgs = SettingArguments(args);
        if (settingArgs.Length > 0) builder.AddCommandLine(settingArgs);
        bound.Clear();
        try { configuration = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            Log.Error("BuildSettings - Load() settings are unreadable, using defaults: " + e.Message);
            // The file is left out; the environment and the command line still count.
            var fallback = new ConfigurationBuilder().AddEnvironmentVariables("QUORRIN__");
            if (settingArgs.Length > 0) fallback.AddCommandLine(settingArgs);
            configuration = fallback.Build();
        }
    }

    /// <summary>For tests and tools: settings from a dictionary.</summary>
    public static void LoadFrom(IDictionary<string, string?> values)
    {
        configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        bound.Clear();
    }

    /// <summary>
    /// A subsystem's settings as one typed object: the section <paramref name="section"/> bound onto
    /// <typeparamref name="T"/>, once per load of the settings. A value that does not fit its property is logged and
    /// the whole section keeps its defaults.
    /// </summary>
    /// <param name="read">
    /// The binding itself, <c>c => c.Get&lt;T&gt;()</c> written where <typeparamref name="T"/> is named, so the binding is
    /// generated at build time for that type (no reflection in the shipped game).
    /// </param>
    public static T Bind<T>(string section, Func<IConfiguration, T?> read) where T : class, new() =>
        (T)bound.GetOrAdd((typeof(T), section), _ =>
        {
            try { return read(section.Length == 0 ? configuration : configuration.GetSection(section)) ?? new T(); }
            catch (InvalidOperationException e)
            {
                Log.Warning("BuildSettings - the settings of " + section + " do not fit, using their defaults: " + e.GetBaseException().Message);
                return new T();
            }
        });

    // "--key value" pairs and "--key=value"; lone flags and the app's own options are dropped.
    private static string[] SettingArguments(string[] args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || flagOptions.Contains(a)) continue;
            if (a.Contains('=')) { result.Add(a); continue; }
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { result.Add(a); result.Add(args[++i]); }
        }
        return result.ToArray();
    }
}
