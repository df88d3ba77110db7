using Microsoft.Extensions.Configuration;

namespace Quorrin.Server;

/// <summary>The server's settings, read once at start from appsettings, QUORRIN_SERVER__ variables and the command line.</summary>
public sealed class ServerSettings
{
    public string DataDir { get; init; } = "";
    public string Provider { get; init; } = "sqlite";
    public string? ConnectionString { get; init; }
    /// <summary>How long one statement may take before the request fails with a 503.</summary>
    public TimeSpan CommandTimeout { get; init; } = Data.Database.DefaultCommandTimeout;
    /// <summary>The key of the admin endpoints and the dashboard; without one they stay closed.</summary>
    public string? AdminKey { get; init; }
    /// <summary>The address images are served under; else the address the request came to.</summary>
    public string? PublicUrl { get; init; }

    public int SignInsPerMinute { get; init; } = 30;
    public int ScorePostsPerMinute { get; init; } = 30;
    public int LinkTriesPer10Minutes { get; init; } = 10;
    public int EventBatchesPerMinute { get; init; } = 60;
    public int UploadsPerHour { get; init; } = 20;
    public long MaxScore { get; init; } = 10_000_000;
    public int LinkCodeMinutes { get; init; } = 10;
    /// <summary>A board takes a score only with a replay that reproduces it; off only for load tests of the database.</summary>
    public bool ProvenOnly { get; init; } = true;
    /// <summary>Replays played at once, and how many may wait (past that a post is answered 429).</summary>
    public int ReplayWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public int ReplayQueue { get; init; } = 64;

    /// <summary>A short key is guessed: the server refuses to start with one rather than run open to it.</summary>
    private static string? AdminKeyOf(string? key) =>
        string.IsNullOrWhiteSpace(key) ? null
        : key.Length >= TrustSettings.MinAdminKeyLength ? key
        : throw new InvalidOperationException("Admin:Key must have at least " + TrustSettings.MinAdminKeyLength + " characters (a random one, such as from openssl rand -base64 24)");

    public static ServerSettings From(IConfiguration c)
    {
        int Int(string key, int fallback) => int.TryParse(c[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
        long Long(string key, long fallback) => long.TryParse(c[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
        var dataDir = c["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dataDir = Path.Combine(baseDir, "Quorrin.Server");
        }
        return new ServerSettings
        {
            DataDir = dataDir,
            Provider = (c["Database:Provider"] ?? "sqlite").Trim().ToLowerInvariant(),
            ConnectionString = c["Database:ConnectionString"],
            CommandTimeout = TimeSpan.FromSeconds(Int("Database:CommandTimeoutSeconds", (int)Data.Database.DefaultCommandTimeout.TotalSeconds)),
            AdminKey = AdminKeyOf(c["Admin:Key"]),
            PublicUrl = string.IsNullOrWhiteSpace(c["PublicUrl"]) ? null : c["PublicUrl"]!.TrimEnd('/'),
            SignInsPerMinute = Int("Limits:SignInsPerMinute", 30),
            ScorePostsPerMinute = Int("Limits:ScorePostsPerMinute", 30),
            LinkTriesPer10Minutes = Int("Limits:LinkTriesPer10Minutes", 10),
            EventBatchesPerMinute = Int("Limits:EventBatchesPerMinute", 60),
            UploadsPerHour = Int("Limits:UploadsPerHour", 20),
            MaxScore = Long("Leaderboards:MaxScore", 10_000_000),
            LinkCodeMinutes = Int("Players:LinkCodeMinutes", 10),
            ProvenOnly = !string.Equals(c["Leaderboards:ProvenOnly"], "false", StringComparison.OrdinalIgnoreCase),
            ReplayWorkers = Int("Verification:Workers", Math.Max(1, Environment.ProcessorCount / 2)),
            ReplayQueue = Int("Verification:QueueLength", 64),
        };
    }
}
