namespace Quorrin.Server.Tests;

/// <summary>Tests that drive the game client's process-wide state: never side by side.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
