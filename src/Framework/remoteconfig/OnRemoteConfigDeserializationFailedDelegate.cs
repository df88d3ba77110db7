namespace Talvoro.RemoteConfig;

/// <summary>A typed getter could not parse a value; <paramref name="objectDefaultValue"/> was returned instead.</summary>
public delegate void OnRemoteConfigDeserializationFailedDelegate(Exception exception, object? objectDefaultValue);
