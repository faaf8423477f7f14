
namespace Client.Tests.Core;

/// <summary>
/// The bus, the pools and the single instances are process-wide, so these tests run apart from
/// every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientCoreStaticsCollection
{
    public const string Name = "Client core statics";
}

