/*
 * Runs item, special and user-interface cells through whole actions and checks what they leave on
 * the bone, in the pool, in the log or with the event listeners. A test registers templates whose
 * cells carry a JSON body, queues the action on an actor, then steps the inherited client so that
 * the cell starts, updates and ends. Templates have to be registered before the action is queued,
 * and objects pooled before a cell asks for them. The pool and the event manager are shared
 * instances, so the tests keep to separate paths and action numbers and take their listeners off
 * again.
 */
using System.Numerics;
using Common;
using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using static Client.Tests.Ecs.ActionTemplateKit;

namespace Client.Tests.Ecs;

/// <summary>
/// Item, special and user-interface cells in a launcher-booted client: objects hung on a bone of the
/// render model, the fish basket that follows the fish count, a following pooled effect, and the
/// user-interface events of the local player.
/// </summary>
[Collection("Engine")]
public sealed class ItemCellsTests : ArenaMatchTests
{
    public ItemCellsTests()
    {
        Engine.Log.FilterLevel = LogType.Log;            // the cells' notices are information lines
    }

    /// <summary>Pools <paramref name="count"/> plain objects under <paramref name="path"/>.</summary>
    private static SceneObject Pool(string path, int count = 2, float lifetime = -1)
    {
        // The first object is handed back so that a test can follow it; with a count of 1 it is
        // the only one the pool can give out.
        SceneObject? first = null;
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject(path);
            // A negative lifetime leaves the object without an EffectCtrl. Zero still adds one,
            // but the object then stays out until its cell ends, as the aura test relies on.
            if (lifetime >= 0) obj.AddComponent<EffectCtrl>().lifetime = lifetime;
            AssetsPool.Instance.EnqueuePool(path, obj, typeof(SceneObject), null, null, null);
            first ??= obj;
        }
        return first!;
    }

    /// <summary>
    /// A missing node and a node without a PoolObject both read as "-", so a wrong basket shows up
    /// as a list difference instead of a null reference.
    /// </summary>
    private static string PathOf(Transform? t) => t?.SceneObject.GetComponent<PoolObject>()?.path ?? "-";

    private static Transform Bone(GameEntity actor) => actor.renderTransformComponent!.ModelNode!.Find("Bone")!;

    /// <summary>
    /// One running cell has to swap its basket whenever the score enters another band, and clear
    /// the bone when its time is up.
    /// </summary>
    [Fact]
    public void The_fish_basket_follows_the_count_by_bands_and_goes_back_at_the_end()
    {
        foreach (var size in new[] { "0", "1", "2", "3" }) Pool("Test/Basket" + size);
        Templates((7101, [Cell(47, "{\"emptyPath\":\"Test/Basket0\",\"smallPath\":\"Test/Basket1\",\"middlePath\":\"Test/Basket2\",\"largePath\":\"Test/Basket3\",\"boneName\":\"Bone\",\"position\":{\"x\":0,\"y\":0,\"z\":-0.2},\"rotation\":{\"x\":0,\"y\":180,\"z\":0},\"nodeName\":\"FishBasket\"}", exist: 2f)]));
        var actor = PresentationCellsTests.Actor(8);
        actor.AddComponent(GameComponentIndex.ActorData);
        var bone = Bone(actor);
        Queue(actor, 7101);
        var shown = new List<string>();
        Transform? first = null;
        // The counts pin the bands: 0 is empty, 2 and 3 small, 4 middle, 7 and 12 large. The step
        // from 3 to 4 is an exact edge; 1 and 6 are not covered here.
        foreach (int fish in new[] { 0, 2, 3, 4, 7, 12 })
        {
            actor.actorData!.score = fish;
            _client.Step();
            // Only the basket shown for 0 fish is kept, because it is the one whose return to the
            // pool is checked after the swaps.
            first ??= bone.Find("FishBasket");
            shown.Add(PathOf(bone.Find("FishBasket")));
            // Find yields a single match, so only counting the children reveals an old basket left
            // beside the new one.
            Assert.Equal(1, Enumerable.Range(0, bone.ChildCount).Count(i => bone.GetChild(i).SceneObject.Name == "FishBasket"));
        }
        Assert.Equal(["Test/Basket0", "Test/Basket1", "Test/Basket1", "Test/Basket2", "Test/Basket3", "Test/Basket3"], shown);
        Assert.Equal(new Vector3(0, 0, -0.2f), bone.Find("FishBasket")!.LocalPosition);
        Assert.Equal(AssetsPool.Instance.defaultPos, first!.Position);   // the replaced basket went back to its pool
        // A hundred more steps outlast the exist time of 2, which ends the action and takes the
        // last basket off the bone.
        _client.Step(100);
        Assert.Empty(Running(actor));
        Assert.Null(bone.Find("FishBasket"));
        Assert.Contains(_client.Logs, l => l.Message == "**************回收鱼篓********************");

        // Activated on an actor that already holds 5 fish, the basket is the middle one after the first frame.
        actor.actorData!.score = 5;
        Queue(actor, 7101);
        _client.Step();
        Assert.Equal("Test/Basket2", PathOf(bone.Find("FishBasket")));
    }

    /// <summary>
    /// The modes share one bone and one hand-made flag, so their order matters: adding beside and
    /// taking over leave that flag in place, while replacing removes it and therefore comes after
    /// them.
    /// </summary>
    [Fact]
    public void Widgets_replace_add_beside_or_take_over_an_object_of_their_name_on_the_bone()
    {
        Pool("Test/Flag", 4);
        // Mode 0 replaces an object of the same name, 1 adds a second one beside it, and 2 takes
        // the existing one over.
        string Widge(int mode, string bone = "Bone") =>
            Cell(24, "{\"mode\":" + mode + ",\"WidgePath\":\"Test/Flag\",\"boneName\":\"" + bone + "\",\"position\":{\"x\":0,\"y\":1,\"z\":0},\"nodeName\":\"Flag\"}", exist: 0.1f);
        Templates((7201, [Widge(0)]), (7202, [Widge(1)]), (7203, [Widge(2)]), (7204, [Widge(0, "Nowhere")]));
        var actor = PresentationCellsTests.Actor(8);
        var bone = Bone(actor);
        int Flags() => Enumerable.Range(0, bone.ChildCount).Count(i => bone.GetChild(i).SceneObject.Name == "Flag");
        // The flag is put on the bone by hand but carries the widgets' pool path, so it looks like
        // an object an earlier cell had left there.
        var old = new SceneObject("Flag");
        old.AddComponent<PoolObject>().path = "Test/Flag";
        old.Transform.SetParent(bone, false);

        Queue(actor, 7202);
        _client.Step();
        Assert.Equal(2, Flags());
        _client.Step(6);
        // Only the added flag goes when the cell ends, so the count falls from 2 to 1.
        Assert.Equal(1, Flags());

        Queue(actor, 7203);
        _client.Step();
        Assert.Equal(1, Flags());
        // The old flag itself was moved to the cell's position, which shows that no new object was
        // fetched in its place.
        Assert.Equal(new Vector3(0, 1, 0), old.Transform.LocalPosition);
        _client.Step(6);
        Assert.Same(bone, old.Transform.Parent);                     // taken over, so it stays

        Queue(actor, 7201);
        _client.Step();
        Assert.Equal(1, Flags());
        Assert.NotSame(old.Transform, bone.Find("Flag"));
        Assert.Null(old.Transform.Parent);
        _client.Step(6);
        // The old flag was already displaced at the start and is not put back, so the bone ends up
        // empty.
        Assert.Equal(0, Flags());

        // A bone name that is not found is logged, and the action must still run out instead of
        // hanging.
        Queue(actor, 7204);
        _client.Step(8);
        Assert.Contains(_client.Logs, l => l.Message == "Nowhere  not find.");
        Assert.Empty(Running(actor));
    }

    /// <summary>
    /// A following effect keeps the world offset from the render root while the actor turns; an effect
    /// that returns itself before the cell ends is neither moved nor returned a second time.
    /// </summary>
    [Fact]
    public void A_following_effect_keeps_its_offset_and_is_not_returned_twice()
    {
        var aura = Pool("Test/Aura", 1, lifetime: 0);
        var flash = Pool("Test/Flash", 1, lifetime: 0.05f);
        Templates(
            (7301, [Cell(25, "{\"SpecilPath\":\"Test/Aura\",\"posoffset\":{\"x\":0,\"y\":1,\"z\":0}}", exist: 0.1f)]),
            (7302, [Cell(25, "{\"SpecilPath\":\"Test/Flash\"}", exist: 0.3f)]));
        var actor = PresentationCellsTests.Actor(8);
        var root = actor.transformComponent!.root!;
        Queue(actor, 7301);
        _client.Step();
        root.Position = new Vector3(3, 0, 0);
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        _client.Step();
        // The root's new position (3, 0, 0) plus the offset (0, 1, 0) gives (3, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), aura.Transform.Position) < 1e-4f);
        _client.Step(5);
        Assert.Equal(AssetsPool.Instance.defaultPos, aura.Transform.Position);

        // The flash returns itself after 0.05 s; the cell, ending at 0.3 s, leaves it parked.
        Queue(actor, 7302);
        _client.Step(20);
        Assert.Empty(Running(actor));
        Assert.Equal(AssetsPool.Instance.defaultPos, flash.Transform.Position);
        // One object was pooled, so a second return would show either as an extra entry here or as
        // the pool's own message below.
        Assert.Single(AssetsPool.Instance.pools["Test/Flash"].assets);
        Assert.DoesNotContain(_client.Logs, l => l.Message.Contains("already in the pool", StringComparison.Ordinal));
    }

    /// <summary>User-interface cells speak for the local player only, with the payloads of their parameters.</summary>
    [Fact]
    public void Button_and_message_cells_raise_their_events_for_the_local_player_only()
    {
        Templates(
            (7401, [Cell(28, "{\"m_BtnType\":3,\"m_Active\":true,\"cdTime\":5}", exist: 0.04f)]),
            (7402, [Cell(45, "{\"eventName\":22,\"sParam\":\"in\",\"iParam\":2,\"iParam2\":3,\"bParam\":true,\"IsAutoRevert\":true,\"eventName_Revert\":22,\"sParam_Revert\":\"out\",\"iParam_Revert\":1}", exist: 0.04f)]));
        var heard = new List<string>();
        var events = LocalEventManager.sharedInstance;
        // A missing text is written as an empty string, hence the trailing comma in some expected
        // entries. The delegate is kept in a variable so that the same one can be removed later.
        LocalEventManager.OnEventHandler listener = (id, p) => heard.Add(id + ":" + p!.iParam + "," + p.iParam2 + "," + p.bParam + "," + (p.sParam ?? ""));
        events.AddEventListener(0, 5, listener);
        events.AddEventListener(0, 22, listener);
        // Both actors have LocalControl; the bot has Agent where the local player has Input, so
        // LocalControl alone must not be enough to raise the events.
        var bot = PresentationCellsTests.Actor(9, GameComponentIndex.LocalControl, GameComponentIndex.Agent);
        var local = PresentationCellsTests.Actor(8, GameComponentIndex.Input, GameComponentIndex.LocalControl);
        foreach (var actor in new[] { bot, local })
        {
            Queue(actor, 7401);
            Queue(actor, 7402);
        }
        _client.Step(6);
        events.RemoveEventListener(0, 5, listener);
        events.RemoveEventListener(0, 22, listener);
        // Two start events are followed by two end events. The button's end event keeps type 3 but
        // carries cool-down 0 and False; the message's end event takes its _Revert values, with 0
        // and False for those not given. Events from the bot would lengthen the list.
        Assert.Equal(["5:3,5,True,", "22:2,3,True,in", "5:3,0,False,", "22:1,0,False,out"], heard);
    }
}
