namespace Talvoro.Platform;

/// <summary>The reward of a rewarded video as the mediation SDK reports it.</summary>
public sealed record AdMediationReward(string Label, int Amount)
{
    public override string ToString() => Amount + " " + Label;
}
