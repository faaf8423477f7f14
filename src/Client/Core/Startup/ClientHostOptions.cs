using Engine;
using Engine.Scripting;

namespace Common;

/// <summary>What every host that runs the client tells the engine of the game at start-up: its name, its layers and its shader names.</summary>
[NoHotfix]
public static class ClientHostOptions
{
    /// <summary>The program's name: the window's title and the folder of the player's data under the user's data folder.</summary>
    public const string ProductName = "Korvane";

    /// <summary>Fills in the game's part of a host's options and returns them.</summary>
    public static HostOptions Configure(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.ProductName = ProductName;
        GameLayers.Configure(options);
        GameShaders.Configure(options);
        return options;
    }
}
