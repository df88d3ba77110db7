namespace Talvoro.Platform;

/// <summary>The content of one house ad: what the local mediation shows in place of a network's ad.</summary>
public sealed record HouseAdCreative(string Id, string Advertiser, string Title, string Tagline, string CallToAction, Color Accent, Color Background)
{
    /// <summary>The words in the player's language (<see cref="HouseAdText"/>), the English ones when there are none.</summary>
    public string LocalTitle => HouseAdText.Of(Id + ".title", Title);
    public string LocalTagline => HouseAdText.Of(Id + ".tagline", Tagline);
    public string LocalCallToAction => HouseAdText.Of(Id + ".cta", CallToAction);

    /// <summary>The house ads of the local mediation: the app's own modes and features.</summary>
    public static readonly IReadOnlyList<HouseAdCreative> Catalogue = new HouseAdCreative[]
    {
        new("endless", "Talvoro Games", "ENDLESS RUN", "A new track every day. How far can you go?", "PLAY NOW", new Color(1f, 0.55f, 0.1f), new Color(0.09f, 0.11f, 0.22f)),
        new("best", "Talvoro Games", "BEAT YOUR BEST", "Three stars on every level. Think you can?", "TRY IT", new Color(0.2f, 0.8f, 0.45f), new Color(0.06f, 0.18f, 0.14f)),
        new("levels", "Talvoro Games", "CUBE MASTER", "Jump, dodge and dash through 30 hand-made levels!", "GET STARTED", new Color(0.35f, 0.6f, 1f), new Color(0.1f, 0.08f, 0.2f)),
        new("daily", "Talvoro Games", "DAILY CHALLENGE", "Climb the leaderboard before midnight!", "JOIN NOW", new Color(0.95f, 0.3f, 0.45f), new Color(0.2f, 0.06f, 0.12f)),
    };
}
