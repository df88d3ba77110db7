using Talvoro.Platform;

namespace Quorrin;

/// <summary>A look for the runner: body and band colours, face and hat, and the stars or gems that unlock it.</summary>
public sealed record RunnerLookStyle(string Id, Color Body, Color Band, FaceKind Face, HatKind Hat, int Stars, int Gems)
{
    public string NameKey => "text.look." + Id;

    /// <summary>Whether the totals unlock it: enough stars, or enough gems (a look asks for one or the other).</summary>
    public bool UnlockedBy(RewardState state) => state.Stars >= Stars && state.Gems >= Gems;
}
