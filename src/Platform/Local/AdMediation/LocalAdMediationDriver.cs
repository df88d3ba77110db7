namespace Talvoro.Platform;

/// <summary>The hidden object that gives the local mediation its frame: delayed answers and the ad on screen.</summary>
public sealed class LocalAdMediationDriver : Behaviour
{
    internal LocalAdMediationSdk? Sdk;

    protected override void Update() => Sdk?.Tick(Time.UnscaledDeltaTime);
}
