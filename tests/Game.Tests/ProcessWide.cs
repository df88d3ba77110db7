namespace Quorrin.Tests;

/// <summary>Tests that set what the whole process shares (settings, SDK clients, the app's services, the clock, the
/// log): they run one after the other, with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
