namespace EndToEnd.Tests;

/// <summary>Tests that drive the process-wide engine in this process run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
