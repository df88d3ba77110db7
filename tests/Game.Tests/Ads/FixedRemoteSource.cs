using Talvoro.RemoteConfig;

namespace Quorrin.Tests.Ads;

/// <summary>A remote configuration source that answers fixed values at once.</summary>
internal sealed class FixedRemoteSource(Dictionary<string, string> values) : IRemoteConfigSource
{
    public event OnRemoteConfigFetched? OnFetched;
    public bool IsMandatory => false;
    public bool AutoFetching => false;
    public float FetchInterval => 0;
    public void Fetch() => OnFetched?.Invoke(this, true, false);
    public IReadOnlyDictionary<string, string>? GetValues() => values;
}
