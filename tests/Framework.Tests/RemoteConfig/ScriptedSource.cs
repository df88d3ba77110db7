using Talvoro.RemoteConfig;

namespace Talvoro.Framework.Tests.RemoteConfig;

/// <summary>A source whose answers the test gives: each Fetch waits until the test calls Answer.</summary>
internal sealed class ScriptedSource(bool mandatory = false, bool autoFetching = false, float fetchInterval = 0f) : IRemoteConfigSource
{
    public event OnRemoteConfigFetched? OnFetched;
    public bool IsMandatory { get; } = mandatory;
    public bool AutoFetching { get; set; } = autoFetching;
    public float FetchInterval { get; } = fetchInterval;
    public Dictionary<string, string>? Values { get; set; } = new();
    public int FetchCount { get; private set; }
    /// <summary>When set, every Fetch answers at once with this result.</summary>
    public bool? AnswerAtOnce { get; set; }

    public void Fetch()
    {
        FetchCount++;
        if (AnswerAtOnce is { } ok) Answer(ok, false);
    }

    public void Answer(bool success, bool changed) => OnFetched?.Invoke(this, success, changed);

    public IReadOnlyDictionary<string, string>? GetValues() => Values;
}
