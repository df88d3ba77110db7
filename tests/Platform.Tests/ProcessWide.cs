namespace Talvoro.Platform.Tests;

/// <summary>Tests that set what the whole process shares (settings, the data folder outside a world, the log and its
/// hooks, the clock): they run one after the other, with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
