namespace Talvoro.RemoteConfig;

/// <summary>A fetch completed after initialization (or completed it); true when a value changed.</summary>
public delegate void OnFetchedDelegate(bool somethingChanged);
