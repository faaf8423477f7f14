/*
 * Checks the HUD arrow that points to whoever hit the local player, first as plain angle
 * arithmetic and then in a booted client. The client test starts a fight, places two actors, shows
 * the HUD window and raises damage events on the shared event bus, reading the arrow's state after
 * them. The order matters: actors are created in the fight's world, and the arrow is looked up in
 * the shown window's object.
 */
using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>The damage direction arrow of the built HUD.</summary>
[Collection("Engine")]
public sealed class DamageTipsTests
{
    [Theory]
    [InlineData(0, 1, 0f)]        // straight ahead
    [InlineData(1, 0, -90f)]      // to the right: the arrow turns clockwise
    [InlineData(-1, 0, 90f)]      // to the left
    [InlineData(0, -1, -180f)]    // straight behind
    [InlineData(1, 1, -45f)]
    public void The_arrow_angle_is_signed_by_the_side_of_the_attacker(float x, float z, float expected) =>
        Assert.Equal(expected, HudDamageTips.angle(new Vector3(0, 0, 1), new Vector3(x, 0, z)), 3);

    [Fact]
    public void Hits_on_the_local_player_turn_the_arrow_to_the_attacker_and_keep_it_until_its_time_passes_without_one()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var fight = Manager.Get<FightGame>()!;
        fight.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = 1001 });
        fight.StartUp();
        // The components come first because transformComponent is dereferenced straight after; the
        // root already stands at its position when it is attached.
        GameEntity Actor(string name, ulong index, Vector3 at)
        {
            var e = fight.world!.CreateEntity(index);
            e.AddComponentByActorType(1);
            var root = new SceneObject(name);
            root.Transform.Position = at;
            e.transformComponent!.SetTransform(root);
            return e;
        }
        var local = Actor("Local", 3, Vector3.Zero);
        fight.localPlayer = local;
        var attacker = Actor("Attacker", 4, new Vector3(5, 0, 0));             // to the right of a player facing +z
        var hud = Assert.IsType<IngameWindow>(Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true, null));
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        var tips = hud.gameObject!.GetComponentInChildren<HudDamageTips>()!;
        var arrow = tips.m_HurtDir!.SceneObject;
        client.Step();
        Assert.False(arrow.ActiveSelf);

        void Hit(long from, long to)
        {
            var bus = LocalEventManager.sharedInstance;
            var p = bus.GetEventParam();
            p.iParam = (int)from;
            p.iParam2 = (int)to;
            p.iParam4 = 10;
            bus.TriggerEvent(0, (int)UILocalEvent.Korvane_ECS_UI_DamageInfo, p);
        }

        // Neither hit may show the arrow: the first has the local player as its source, the second
        // names index 999 while the actors made here are 3 and 4.
        Hit((long)local.Index, (long)attacker.Index);                       // the local player hurt someone else
        Hit(999, (long)local.Index);                                        // an attacker no longer in the world
        Assert.False(arrow.ActiveSelf);

        float first = Time.TimeSinceStart;
        Hit((long)attacker.Index, (long)local.Index);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(-90f, NormalisedZ(tips.m_HurtDir.Transform.EulerAngles.Z), 2);
        // Hits land at about 0, 0.6 and 1.2 seconds, each inside the two-second interval. A timer
        // counting from the first hit would hide the arrow about 0.8 seconds after the last one
        // and fail the lower bound below.
        Assert.True(client.StepUntil(() => Time.TimeSinceStart - first >= 0.6f, 200));
        Hit((long)attacker.Index, (long)local.Index);
        Assert.True(client.StepUntil(() => Time.TimeSinceStart - first >= 1.2f, 200));
        Hit((long)attacker.Index, (long)local.Index);
        float last = Time.TimeSinceStart;
        Assert.True(client.StepUntil(() => !arrow.ActiveSelf, 400));
        // The layout keeps the arrow up for two seconds after the last hit.
        Assert.Equal(2f, tips._interval);
        Assert.InRange(Time.TimeSinceStart - last, tips._interval, tips._interval + 0.05f);
    }

    /// <summary>
    /// Maps an angle above 180 to its negative equivalent, so 270 becomes -90 and compares with the
    /// signed value expected.
    /// </summary>
    private static float NormalisedZ(float z) => z > 180 ? z - 360 : z;
}
