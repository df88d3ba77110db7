namespace Quorrin.Tests.App;

/// <summary>The remote configuration SDK answering at once with the values the test gives.</summary>
internal sealed class ScriptedRemoteConfigSdk(Dictionary<string, string> values) : IRemoteConfigSdk
{
    public Task SetConfigSettingsAsync(RemoteConfigSettings settings) => Task.CompletedTask;
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public RemoteConfigFetchStatus LastFetchStatus => RemoteConfigFetchStatus.Success;
    public Task<bool> ActivateAsync() => Task.FromResult(true);
    public IReadOnlyCollection<string> Keys => values.Keys;
    public string GetString(string key) => values.TryGetValue(key, out var v) ? v : "";
}
