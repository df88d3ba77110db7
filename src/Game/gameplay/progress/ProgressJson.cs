using System.Text.Json.Serialization;

namespace Quorrin;

/// <summary>The player's progress record as JSON, its reader and writer made at build time.</summary>
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(UserLevelData))]
[JsonSerializable(typeof(UserDeviceProgress))]
[JsonSerializable(typeof(PlayerRewards))]
internal sealed partial class ProgressJson : JsonSerializerContext { }
