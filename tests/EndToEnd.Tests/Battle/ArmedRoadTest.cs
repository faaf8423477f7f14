using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.Battle;

/// <summary>The road tests that fire: they enter an arena match from the lobby and hold a loaded weapon under the battle camera.</summary>
public abstract class ArmedRoadTest : RoadTest
{
    /// <param name="serversOnDeviceClock">The battle server keeps the client's device time (see <see cref="MatchRoad"/>).</param>
    private protected ArmedRoadTest(bool serversOnDeviceClock = false)
        : base(serversOnDeviceClock)
    {
    }

    /// <summary>The bot the server walks: the one actor whose moves the server relays.</summary>
    private protected static GameEntity ServersBot => Assert.Single(Actors(), e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));

    /// <summary>
    /// Signs in, asks for a match and waits for the local player and the two bots, then for the
    /// player's weapon with rounds in it and his camera; returns the local player.
    /// </summary>
    private protected GameEntity EnterArmed()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
        var local = Fight.localPlayer!;
        StepUntil(() => local.weapon is { magazine: > 0 } && local.mainCameraComponent?.mainCamera != null, "the equipped weapon and the camera");
        return local;
    }
}
