/*
 * Checks how timed buffs on an actor start, change and expire under a clock that the tests set by
 * hand. The constructor starts a client at time zero with three buff rows, and NewActor builds a
 * separate world with one actor. A test adds buffs with absolute end times, moves the clock
 * through At, then runs the world's FixedUpdate, where expiry happens. UI event 16 and the actor's
 * command list show the outcome. The last test covers the per-frame upload of blood values
 * instead.
 */
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

[Collection("Engine")]
public sealed class BuffTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    /// <summary>The device clock in milliseconds since 1970.</summary>
    private long _now
    {
        set => _client.Platform.ClockUtc = DateTime.UnixEpoch.AddMilliseconds(value);
    }

    public BuffTests()
    {
        // Zero makes end times easy to read: a buff ending at 1000 expires one second after the
        // epoch.
        _now = 0;
        var buffs = new BuffInfos();
        // Rows 1 and 2 carry cancel actions and row 3 only a trigger action; ids such as 5 and 42
        // have no row at all.
        buffs.infos.Add(Row(1, cancel: new[] { 101, 102 }));
        buffs.infos.Add(Row(2, cancel: new[] { 201 }));
        buffs.infos.Add(Row(3, trigger: new[] { 301 }));
        TableAssets.Start(_client, buffs);
    }

    public void Dispose() => _client.Dispose();

    private static BuffInfosData Row(int id, int[]? trigger = null, int[]? cancel = null)
    {
        var row = new BuffInfosData { tblId = id };
        // A list that is not passed leaves its field unassigned, which is how row 3 comes to have
        // no cancel actions.
        if (trigger != null)
        {
            row.buffAction = new vecint();
            row.buffAction.values.AddRange(trigger);
        }
        if (cancel != null)
        {
            row.buffCancelAction = new vecint();
            row.buffCancelAction.values.AddRange(cancel);
        }
        return row;
    }

    private void At(long ms)
    {
        // Set the clock before updating the time manager, and call this before FixedUpdate, or the
        // world steps at the earlier time.
        _now = ms;
        TimeManager.Update();
    }

    private static (WorldModule world, GameEntity actor) NewActor()
    {
        var world = new WorldModule();
        var actor = world.CreateEntity(7);
        actor.AddComponentByActorType(1);
        return (world, actor);
    }

    [Fact]
    public void Add_buff_reports_new_then_modify_with_one_entry()
    {
        var (_, actor) = NewActor();
        var buffs = actor.buffDataComponent!;
        Assert.Equal(BuffComponent.BuffChangeType.New, buffs.AddBuff(5, 1000));
        Assert.Equal(BuffComponent.BuffChangeType.Modify, buffs.AddBuff(5, 2000));
        Assert.Single(buffs.m_BuffList);
        Assert.Equal(2000, buffs.GetBuffData(5)!.m_BuffEndTimeStamp);
        // Removing an id that was never added also answers Remove, so the result does not prove
        // that a buff was there.
        Assert.Equal(BuffComponent.BuffChangeType.Remove, buffs.RemoveBuff(9));
    }

    /// <summary>Buffs that end in the same step go in reverse walk order, each with its event and then its cancel commands.</summary>
    [Fact]
    public void Expired_buffs_are_removed_at_their_end_time_in_reverse_walk_order()
    {
        var (world, actor) = NewActor();
        var buffs = actor.buffDataComponent!;
        buffs.AddBuff(1, 1000);
        buffs.AddBuff(2, 1000);
        // Ends one millisecond after the other two, so it must outlive the step at 1000.
        buffs.AddBuff(3, 1001);
        var commands = actor.actionContexComponent!.actionArray!;
        using var rec = new UiEventRecorder(16);
        var commandsAtEvent = new List<int>();
        // Notes how many commands are queued when each event arrives: buff 2 sees 0 and then
        // queues 201, buff 1 sees that one and then queues 101 and 102.
        rec.During = () => commandsAtEvent.Add(commands.Count);

        At(999);
        world.FixedUpdate();
        Assert.Empty(rec.Events);

        At(1000);
        world.FixedUpdate();
        Assert.Equal(new[] { 2, 1 }, rec.Events.Select(e => e.I));
        Assert.All(rec.Events, e => Assert.Same(actor, e.Entity));
        Assert.Equal(new[] { 0, 1 }, commandsAtEvent);
        Assert.Equal(new[] { 201, 101, 102 }, commands.Select(c => c.actionRequestData.actionID));
        Assert.All(commands, c => Assert.Equal(ActionCommandOption.Revove, c.option));
        Assert.All(commands, c => Assert.True(c.maejure));
        Assert.Equal(new[] { 3 }, buffs.m_BuffList.Keys);

        At(2000);
        world.FixedUpdate();                         // the action system drains the earlier three; row 3 has trigger actions only: no command
        Assert.Empty(commands);
        Assert.Empty(buffs.m_BuffList);
    }

    [Fact]
    public void A_buff_without_row_is_still_removed_and_announced()
    {
        var (world, actor) = NewActor();
        actor.buffDataComponent!.AddBuff(42, 10);
        using var rec = new UiEventRecorder(16);
        At(10);
        world.FixedUpdate();
        Assert.Equal(new[] { 42 }, rec.Events.Select(e => e.I));
        Assert.Empty(actor.actionContexComponent!.actionArray!);
    }

    [Fact]
    public void Resetting_a_buff_component_is_silent()
    {
        var (_, actor) = NewActor();
        actor.buffDataComponent!.AddBuff(1, 0);
        using var rec = new UiEventRecorder(16);
        // The buff's end time, 0, is already reached, but no FixedUpdate has run, so the component
        // still holds it when the actor is destroyed.
        actor.Destroy();
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Blood_values_are_uploaded_every_frame_even_without_bars()
    {
        var world = new WorldModule();
        world.Start();
        int version = Engine.ShaderGlobals.FloatArrayVersion;
        world.Update();
        world.Update();
        // Compared with the version read before the frames, since other uploads may already have
        // raised it; two updates must add exactly two.
        Assert.Equal(version + 2, Engine.ShaderGlobals.FloatArrayVersion);
        var values = Engine.ShaderGlobals.GetFloatArray("_BloodValue")!;
        Assert.Equal(41, values.Length);
        Assert.All(values, v => Assert.Equal(1f, v));
    }
}
