namespace Client.Tests;
[CollectionDefinition("Engine", DisableParallelization = true)] public class EngineCollection { }
