using Common;
using Engine;

namespace TestSupport;

/// <summary>
/// In the client's test projects every engine host starts as the client's hosts do: told the
/// game's product name, layers and shader names. Client code that looks a layer up once (the game
/// core's layer numbers) then finds it whichever test runs first.
/// </summary>
internal partial class EngineTestHost
{
    static partial void ConfigureSuite(HostOptions options) => ClientHostOptions.Configure(options);
}
