namespace Quorrin.Server.Data;

/// <summary>One change of a remote setting: its new value (null when removed), when and by whom.</summary>
public sealed record RemoteSettingChange(string Key, string? Value, long ChangedMs, string ChangedBy);
