namespace Client.Tests;

/// <summary>Tests that drive the process-wide engine (one loop, one scene set) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
