using Microsoft.Extensions.Configuration;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The game's settings of the game services (section "GameServices").</summary>
public sealed class GameServicesOptions
{
    public const string Section = "GameServices";

    /// <summary>The leaderboard of the endless mode (an identifier issued by the game services).</summary>
    [ConfigurationKeyName("leaderboard_endless_mode_score")]
    public string? EndlessLeaderboard { get; set; }

    public static GameServicesOptions Current => BuildSettings.Bind(Section, c => c.Get<GameServicesOptions>());

    public string EndlessLeaderboardId => AppOptions.Or(EndlessLeaderboard, "CgkIqOeLpMsQEAIQAQ");
}
