namespace Talvoro.Ads;

/// <summary>One step of a placement's waterfall: an adapter's unit and the probability that it takes part in a fetch.</summary>
public record struct AdWaterfallItem(string NetworkName, AdFormat Format, string AdUnitName, float Proba);
