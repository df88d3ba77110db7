namespace Talvoro.Consent;

/// <summary>A message from the consent page: its path and its arguments.</summary>
public delegate void WebviewMessageHandler(string type, IReadOnlyDictionary<string, string> args);
