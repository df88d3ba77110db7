namespace Talvoro.RemoteConfig;

/// <summary>The end of the remote config initialization: true once every mandatory source answered.</summary>
public delegate void OnInitializedDelegate(bool success);
