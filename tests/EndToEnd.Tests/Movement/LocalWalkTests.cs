using Common;
using Engine;

namespace EndToEnd.Tests.Movement;

/// <summary>
/// The real launcher, headless, in the arena: W held on the keyboard reaches the on-screen
/// joystick, the player's base velocity and the local movement step, and the player walks; the
/// movement goes out to the battle server, which keeps the player's new place.
/// </summary>
[Collection("Engine")]
public sealed class LocalWalkTests : RoadTest
{

    [Fact]
    public void Holding_W_walks_the_local_player_and_the_server_learns_where_it_went()
    {
        Road.SignIn();
        var ui = Manager.Get<UIManager>()!;
        Click(ui.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer?.transformComponent?.root != null && ui.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the local player in the arena");
        Client.Step(50);
        var player = Fight.localPlayer!;
        var root = player.transformComponent!.root!;
        var start = root.Position;
        Assert.NotNull(SceneObject.Find("ThirdPersonController")?.GetComponentInChildren<MyJoystick>());

        Input.SetKey(Key.W, true);
        Client.Step(100);                                   // two seconds
        Assert.Equal(1f, player.velocityComponent!.Base_velocity.Length(), 3);
        Input.SetKey(Key.W, false);
        Client.Step(10);
        var walked = root.Position - start;
        walked.Y = 0;
        Assert.True(walked.Length() > 1f, $"the player walked {walked.Length():F2} from {start}");
        Assert.Equal(System.Numerics.Vector3.Zero, player.velocityComponent.Base_velocity);

        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        int index = (int)player.Index;
        StepUntil(() =>
        {
            var known = System.Numerics.Vector3.Zero;
            Servers.Host.BattleBehaviour.Inspect(room, r => known = r.Actor(index)!.Position);
            return System.Numerics.Vector3.Distance(known, root.Position) < 0.1f;
        }, "the server to learn the player's place");
    }
}
