namespace Talvoro.Utilities;

/// <summary>A message of the page shown in the web view: its path and its arguments.</summary>
public delegate void WebviewEventHandler(string name, IReadOnlyDictionary<string, string> parameters);
