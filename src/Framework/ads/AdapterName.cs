namespace Talvoro.Ads;

/// <summary>Adapter kinds; the unnamed values stand for networks that have no adapter here.</summary>
public enum AdapterName
{
    All = 0,
    Network1 = 1,
    Max = 2,
    Network3 = 3,
    Network4 = 4,
    Internal = 5,
    Network6 = 6,
}
