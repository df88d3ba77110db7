namespace Talvoro.Tracker;

/// <summary>One call kept by a back-end before its SDK is ready, replayed as it was made.</summary>
public readonly record struct TrackedEvent(EventType Type, string? Name, Dictionary<string, object?>? Parameters, object? Value);
