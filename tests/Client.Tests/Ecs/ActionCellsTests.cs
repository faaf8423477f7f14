using Engine;
using Korvane.ECS;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

namespace Client.Tests.Ecs;

/// <summary>
/// Actions run by the launcher-booted client: commands queued on an actor are drained in the
/// fixed step, the action world ticks its cells in the frame and takes them down in the late frame.
/// The test templates use actor-state cells (kind 20), whose bits show on the actor while the
/// cell lives, and action-state and transit cells.
/// </summary>
[Collection("Engine")]
public sealed class ActionCellsTests : ArenaMatchTests
{
    private const int Hide = 128;
    private const int Immune = 256;

    private static string Cell(int kind, string body, float start = 0, float exist = 0, bool onlyLocal = false) =>
        "{\"baseAttribute\":{\"onlyLocal\":" + (onlyLocal ? "true" : "false") + ",\"startTime\":" + start.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"existTime\":" + exist.ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"cellType\":" + kind
        + ",\"bodyStr\":\"" + body.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}";

    private static string StateBits(int state, float start = 0, float exist = 0) => Cell(20, "{\"state\":" + state + "}", start, exist);

    private static string Stage(int index, string conditions, params string[] cells) =>
        "{\"index\":" + index + ",\"conditionData\":[" + conditions + "],\"cellData\":[" + string.Join(",", cells) + "]}";

    private static string DeadForbidden => "{\"conditionType\":0,\"bodyStr\":\"{\\\"states\\\":64,\\\"establish\\\":false}\"}";

    /// <summary>Puts templates of the given stages into the store, replacing those with the same ids.</summary>
    private static void Templates(params (int Id, string[] Stages)[] templates)
    {
        string text = "{\"actionData\":[" + string.Join(",", templates.Select(t => "{\"actionID\":" + t.Id + ",\"actionStage\":[" + string.Join(",", t.Stages) + "]}")) + "]}";
        var root = GameDataManager.Parse(text, "test")!;
        foreach (var data in root.actionData) GameDataManager.sharedInstance.actionDataDict[data.actionID] = data;
    }

    private static GameEntity Actor(ulong index, bool withState = true)
    {
        var actor = Session.world!.CreateEntity(index);
        actor.AddComponent(GameComponentIndex.ActionContex);
        if (withState) actor.AddComponent(GameComponentIndex.ActorState);
        return actor;
    }

    private static void Queue(GameEntity actor, int id, int stage = 0, ActionCommandOption option = ActionCommandOption.Add, bool forced = false, int state = 0, int index = 0)
    {
        var command = actor.actionContexComponent!.AddActionCommand();
        command.option = option;
        command.maejure = forced;
        command.actionRequestData.actionID = id;
        command.actionRequestData.stage = stage;
        command.actionRequestData.state = state;
        command.actionRequestData.actionIndex = index;
    }

    private static List<ActionEntity> Running(GameEntity actor) => actor.actionContexComponent!.actionEntities!;

    private static bool Has(GameEntity actor, int state) => actor.stateComponent!.HaveState((ActorState)state);

    /// <summary>
    /// A cell with start 0.05 s and life 0.04 s, at 0.02 s per frame: the action is created in
    /// the first fixed step, the cell activates in frame 3 (0.06 s), is marked in frame 5
    /// (0.10 s) and taken down in that frame's late phase; the action, then without cells, ends
    /// one late phase later. A stage without cells ends in its first late phase.
    /// </summary>
    [Fact]
    public void Cells_activate_at_their_start_end_after_their_life_and_the_action_follows_one_frame_later()
    {
        Templates((501, [Stage(0, "", StateBits(Hide, 0.05f, 0.04f))]), (502, [Stage(0, "")]));
        var actor = Actor(8);
        Queue(actor, 501);
        Queue(actor, 502);
        var frames = new List<(bool Hidden, int Actions)>();
        for (int i = 0; i < 6; i++)
        {
            _client.Step();
            frames.Add((Has(actor, Hide), Running(actor).Count));
        }
        Assert.Equal([(false, 1), (false, 1), (true, 1), (true, 1), (false, 1), (false, 0)], frames);
        Assert.All(Session.actionModule!.context.GetEntities(), e => Assert.True(e.BeDestory));
    }

    /// <summary>The rules of the drain, one fixed step at a time.</summary>
    [Fact]
    public void Commands_create_update_and_end_actions_by_id_index_and_stage()
    {
        Templates(
            (601, [Stage(0, "", StateBits(Hide)), Stage(1, "", StateBits(Immune))]),
            (3000001, [Stage(0, "", StateBits(Hide))]),
            (3000002, [Stage(0, "", StateBits(Hide))]),
            (603, [Stage(0, DeadForbidden, StateBits(Hide))]));
        var actor = Actor(8);

        // Two Adds of one id in one drain: one action, moved to the second's stage; the old
        // stage's cell ran its Deactivate before the new one exists.
        Queue(actor, 601);
        Queue(actor, 601, stage: 1);
        _client.Step();
        var action = Assert.Single(Running(actor));
        Assert.Equal((601, 1), (action.actionID, action.stage));
        Assert.Equal((false, true), (Has(actor, Hide), Has(actor, Immune)));

        // The same stage again changes nothing; an index of its own is a second action.
        float tick = action.tickTime;
        Queue(actor, 601, stage: 1);
        Queue(actor, 601, index: 4);
        _client.Step();
        Assert.Equal(2, Running(actor).Count);
        Assert.True(action.tickTime > tick);
        Assert.True(Has(actor, Hide));

        // Revove ends index 0 only; a request with state 2 ends its action too.
        Queue(actor, 601, option: ActionCommandOption.Revove, index: 4);
        _client.Step();
        _client.Step();
        Assert.Equal(4, Assert.Single(Running(actor)).actionIndex);
        Queue(actor, 601, state: 2, index: 4);
        _client.Step();
        Assert.Empty(Running(actor));
        Assert.Equal((false, false), (Has(actor, Hide), Has(actor, Immune)));

        // A Revove then an Add in one drain: the Add updates the ending action and is lost with it.
        Queue(actor, 601);
        _client.Step();
        Queue(actor, 601, option: ActionCommandOption.Revove);
        Queue(actor, 601);
        _client.Step();
        Assert.Empty(Running(actor));

        // Stage conditions: a dead actor is refused where the stage forbids Dead, a living one is not;
        // a dead actor starts only the death action, forced or not.
        Queue(actor, 603);
        _client.Step();
        Assert.Single(Running(actor));
        Queue(actor, 603, option: ActionCommandOption.Revove);
        actor.stateComponent!.AddState(ActorState.Dead);
        _client.Step();
        Queue(actor, 603);
        Queue(actor, 603, forced: true);
        Queue(actor, 3000002, forced: true);
        Queue(actor, 3000001, forced: true);
        _client.Step();
        Assert.Equal([3000001], Running(actor).Select(a => a.actionID));

        // An unknown template does nothing; an actor without a state component is no member, so its
        // commands wait.
        Queue(actor, 999_999);
        var item = Actor(9, withState: false);
        Queue(item, 601);
        _client.Step();
        Assert.Single(Running(actor));
        Assert.Single(item.actionContexComponent!.actionArray!);
        Assert.Empty(Running(item));
    }

    /// <summary>
    /// The event names of transit and trigger cells are read with the template, so the first
    /// activation of such a cell finds them known and looks them up without allocating.
    /// </summary>
    [Theory]
    [InlineData(8, "Korvane.ECS.TMPLocalEvent/KORVANE_ECS_GAMEPLAY_HITTARGET")]
    [InlineData(5, "Korvane.ECS.TMPLocalEvent/korvane_ecs_gameplay_hittarget")]
    public void Event_names_of_listening_cells_are_known_once_the_template_is_read(int kind, string eventName)
    {
        // Each name is written in a case no other test uses, so only this template can have made it known.
        Templates((720 + kind, [Stage(0, "", Cell(kind, "{\"stage\":1,\"moduleName\":\"Korvane.Manager.LocalEventModule/tmp\",\"eventName\":\"" + eventName + "\"}"))]));
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool named = LocalEventNames.TryParse(eventName, out int id);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(named);
        Assert.Equal((int)TMPLocalEvent.Korvane_ECS_GamePlay_HitTarget, id);
    }

    [Fact]
    public void State_and_transit_cells_end_or_move_their_own_action()
    {
        Templates(
            (701, [Stage(0, "", Cell(8, "{\"stage\":2,\"immediate\":true}", start: 0.05f), StateBits(Hide)), Stage(2, "", StateBits(Immune))]),
            (702, [Stage(0, "", Cell(9, "{\"state\":2}", start: 0.05f), StateBits(Hide, 0, 0))]),
            (703, [Stage(0, "", Cell(8, "{\"stage\":1,\"immediate\":false,\"moduleName\":\"Korvane.Manager.LocalEventModule/tmp\",\"eventName\":\"Korvane.ECS.TMPLocalEvent/Korvane_ECS_GamePlay_HitTarget\",\"bParam\":true}")), Stage(1, "", StateBits(Immune))]));
        var actor = Actor(8);
        Queue(actor, 701);
        _client.Step(3);
        Assert.True(Has(actor, Hide));
        _client.Step();
        Assert.Equal(2, Assert.Single(Running(actor)).stage);
        Assert.Equal((false, true), (Has(actor, Hide), Has(actor, Immune)));
        Queue(actor, 701, option: ActionCommandOption.Revove);
        _client.Step(2);

        Queue(actor, 702);
        _client.Step(2);
        Assert.True(Has(actor, Hide));
        _client.Step(2);
        Assert.Empty(Running(actor));
        Assert.False(Has(actor, Hide));

        // An event-driven transit moves only on its event with the wanted flag, and listens no more once gone.
        Queue(actor, 703);
        _client.Step();
        Raise(7, false);
        _client.Step();
        Assert.Equal(0, Assert.Single(Running(actor)).stage);
        Raise(7, true);
        _client.Step();
        Assert.Equal(1, Assert.Single(Running(actor)).stage);
        Raise(7, true);
        _client.Step();
        Assert.Equal(1, Running(actor)[0].stage);
        Assert.Empty(actor.actionContexComponent!.actionArray!);
    }

    private static void Raise(int id, bool flag)
    {
        var events = LocalEventManager.sharedInstance;
        var p = events.GetEventParam();
        p.bParam = flag;
        events.TriggerEvent(1, id, p);
    }

    /// <summary>Positions go out as hundredths, directions as hundredths of value + 1, cut toward zero; an unmasked vector stays zero.</summary>
    [Theory]
    [InlineData(6, 0f, 0f, -1f, 100, 100, 0, 0f, 0f, 0f, 0, 0, 0)]
    [InlineData(6, 0.7f, 0f, -0.71f, 170, 100, 29, 1.234f, -0.5f, 10f, 123, -50, 1000)]
    [InlineData(4, 0f, 1f, 0f, 100, 200, 100, 5f, 5f, 5f, 0, 0, 0)]
    [InlineData(2, 1f, 1f, 1f, 0, 0, 0, -0.019f, 2.5f, 0f, -1, 250, 0)]
    public void Trigger_scales_position_and_direction_for_the_wire(int mask, float dx, float dy, float dz, int wdx, int wdy, int wdz, float px, float py, float pz, int wpx, int wpy, int wpz)
    {
        var pos = new vector3();
        var dir = new vector3();
        TriggerCell.WriteWire(mask, new System.Numerics.Vector3(px, py, pz), new System.Numerics.Vector3(dx, dy, dz), pos, dir);
        Assert.Equal((wdx, wdy, wdz), (dir.x, dir.y, dir.z));
        Assert.Equal((wpx, wpy, wpz), (pos.x, pos.y, pos.z));
    }

    /// <summary>
    /// A relayed request (message 274) queues an Add that the next drain turns into the same action
    /// at the sender's position and direction.
    /// </summary>
    [Fact]
    public void A_relayed_request_runs_the_named_template_with_the_senders_data()
    {
        Templates((801, [Stage(0, "", StateBits(Hide), Cell(20, "{\"state\":256}", onlyLocal: true))]));
        var actor = Actor(8);
        ((IdComponent)actor.GetComponent(IdComponent.Slot)!).Id = 8;
        var handler = Session.GetModule<ActionInfoModule>()!.GetNotifyEvent<ActionNotifyEvent>()!;
        handler.MsgHandle(EServiceType.BattleService, new C2BattleActionReq
        {
            actionTblId = 801,
            actionId = 3,
            actorIndex = 8,
            actorId = 8,
            dataMask = 6,
            actionData = new PbProtocol.ActionData { pos = new vector3 { x = 123, y = -50, z = 1000 }, dir = new vector3 { x = 170, y = 100, z = 29 } },
        });
        _client.Step();
        var action = Assert.Single(Running(actor));
        Assert.Equal(3, action.actionIndex);
        Assert.Equal(1.23f, action.actionPosition.X, 4);
        Assert.Equal(-0.5f, action.actionPosition.Y, 4);
        Assert.Equal(10f, action.actionPosition.Z, 4);
        Assert.Equal(0.7f, action.actionDirection.X, 4);
        Assert.Equal(0f, action.actionDirection.Y, 4);
        Assert.Equal(-0.71f, action.actionDirection.Z, 4);
        // The actor is simulated by another client: its only-local cell is not made.
        Assert.Equal((true, false), (Has(actor, Hide), Has(actor, Immune)));

        // Actors this client simulates, and actors without a state component, take no relayed requests.
        var local = Actor(10);
        local.AddComponent(GameComponentIndex.LocalControl);
        ((IdComponent)local.GetComponent(IdComponent.Slot)!).Id = 10;
        var item = Actor(11, withState: false);
        ((IdComponent)item.GetComponent(IdComponent.Slot)!).Id = 11;
        handler.MsgHandle(EServiceType.BattleService, new C2BattleActionReq { actionTblId = 801, actorIndex = 10, actorId = 10 });
        handler.MsgHandle(EServiceType.BattleService, new C2BattleActionReq { actionTblId = 801, actorIndex = 11, actorId = 11 });
        Assert.Empty(local.actionContexComponent!.actionArray!);
        Assert.Empty(item.actionContexComponent!.actionArray!);
    }

    /// <summary>
    /// Faulty template content is reported once, when the store reads it. A cell of an unknown kind
    /// is left out; a cell whose body does not parse is kept as a cell that does nothing, so its
    /// action lives as long as the template says. The rest of the action and the other actions run.
    /// </summary>
    [Fact]
    public void Unknown_kinds_and_malformed_bodies_are_reported_and_the_other_cells_and_actions_still_run()
    {
        _client.ExpectError("unknown cell kind 99");
        _client.ExpectError("the body of a cell of kind 20 does not parse");
        _client.ExpectError("unknown condition kind 7");
        Templates(
            (901, [Stage(0, "", Cell(99, "{}"), Cell(20, "{\"state\":"), "{\"cellType\":20}", StateBits(Hide))]),
            (902, [Stage(0, "{\"conditionType\":7}", StateBits(Immune))]),
            (903, [Stage(0, "", StateBits(Immune))]));
        Assert.Contains(_client.Logs, l => l.IsError && l.Message.Contains("action 901: unknown cell kind 99", StringComparison.Ordinal));
        var actor = Actor(8);
        Queue(actor, 901);
        Queue(actor, 902);
        _client.Step();
        Assert.Equal([901], Running(actor).Select(a => a.actionID));
        // Kept: the unparsed cell and the cell without a body, which does not parse either; both
        // have no parameters and do nothing.
        Assert.Equal(3, Running(actor)[0].cells.Count);
        Assert.Null(Running(actor)[0].cells[0].cellData!.attribute);
        Assert.Null(Running(actor)[0].cells[1].cellData!.attribute);
        Assert.True(Has(actor, Hide));
        Queue(actor, 903);
        _client.Step();
        Assert.True(Has(actor, Immune));

        // An action made only of a teleport cell whose body does not parse: nothing moves, and the
        // action still lasts its cell's 0.1 s instead of ending at once.
        _client.ExpectError("the body of a cell of kind 21 does not parse");
        Templates((905, [Stage(0, "", Cell(21, "{\"x\"", exist: 0.1f))]));
        actor.AddComponent(GameComponentIndex.Transform);
        actor.transformComponent!.SetTransform(new SceneObject("Actor8"));
        Queue(actor, 905);
        var request = actor.actionContexComponent!.actionArray!.Last().actionRequestData;
        request.dataMask = 2;
        request.actionData.position = new System.Numerics.Vector3(5, 0, 5);
        _client.Step(3);
        Assert.Contains(Running(actor), a => a.actionID == 905);
        Assert.Equal(System.Numerics.Vector3.Zero, actor.transformComponent.root!.Position);
        _client.Step(5);
        Assert.DoesNotContain(Running(actor), a => a.actionID == 905);

        // A shoot cell whose actor has no weapon says so and ends its action at once; the
        // action's reused entity starts without the old cells.
        _client.ExpectError("_weapon == null");
        Templates((904, [Stage(0, "", Cell(1, "{}"))]));
        Queue(actor, 904);
        _client.Step();
        Assert.DoesNotContain(Running(actor), a => a.actionID == 904);
        Queue(actor, 903, index: 1);
        _client.Step();
        Assert.All(Running(actor), a => Assert.DoesNotContain(a.cells, c => c is ShootCell));
    }

    /// <summary>
    /// Speed property 10000 (a multiplier of 1): a cell adding 2000 makes it 1.2 while it lives;
    /// a cell scaling by 0.5 halves it and restores it at its end.
    /// </summary>
    [Fact]
    public void Property_cells_add_or_scale_while_they_live_and_restore_after()
    {
        Templates(
            (1001, [Stage(0, "", Cell(7, "{\"type\":7,\"value\":2000,\"mode\":0}", exist: 0.05f))]),
            (1002, [Stage(0, "", Cell(7, "{\"type\":7,\"mode\":1,\"scale\":0.5}", exist: 0.05f))]));
        var actor = Actor(8);
        actor.AddComponent(GameComponentIndex.ActorData);
        actor.AddComponent(GameComponentIndex.Velocity);
        actor.actorData!.UpdateNowProperty(7, 10000);
        float Multiplier() => actor.velocityComponent!.Multiply_velocity.X;
        Assert.Equal(1f, Multiplier(), 4);

        Queue(actor, 1001);
        _client.Step();
        Assert.Equal((12000, 1.2f), (actor.actorData.GetNowProperty(7), Multiplier()));
        _client.Step(4);
        Assert.Empty(Running(actor));
        Assert.Equal((10000, 1f), (actor.actorData.GetNowProperty(7), Multiplier()));

        Queue(actor, 1002);
        _client.Step();
        Assert.Equal(0.5f, Multiplier(), 4);
        _client.Step(4);
        Assert.Equal(1f, Multiplier(), 4);
    }

    /// <summary>
    /// 64 actors, each starting two actions of five cells every fourth frame, the actions ending
    /// on their own: once the pools are warm, commands, actions, components, cells and lists are
    /// all reused and the steps allocate nothing.
    /// </summary>
    [Fact]
    public void Starting_running_and_ending_actions_allocates_nothing_once_warm()
    {
        string[] five =
        [
            StateBits(4, 0, 0.05f),
            Cell(7, "{\"type\":11,\"value\":5,\"mode\":0}", 0, 0.05f),
            Cell(9, "{\"state\":8}", 0.02f, 0.05f),
            Cell(18, "{\"buffID\":3}", 0, 0.05f),
            Cell(26, "{}", 0, 0.05f),
        ];
        Templates((1101, [Stage(0, "", five)]), (1102, [Stage(0, DeadForbidden, five)]));
        var actors = new GameEntity[64];
        for (int i = 0; i < actors.Length; i++)
        {
            actors[i] = Actor((ulong)(100 + i));
            actors[i].AddComponent(GameComponentIndex.ActorData);
        }
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 4 == 0)
                {
                    foreach (var actor in actors)
                    {
                        Queue(actor, 1101);
                        Queue(actor, 1102);
                    }
                }
                _client.Step();
            }
        }
        Run(41);
        Assert.Equal(2, Running(actors[0]).Count);
        long allocated = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(200);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Through the local battle server: an immediate trigger sends 273 with the action's scaled
    /// position and direction as it activates; an event trigger sends once per matching event
    /// while it lives. The same body coming back as 274 for another actor runs the template there.
    /// </summary>
    [Fact]
    public void Trigger_cells_send_273_and_the_body_relayed_as_274_runs_the_action_on_its_actor()
    {
        using var server = new LocalBattleServer(_client);
        server.Connect();
        Templates(
            (1201, [Stage(0, "", Cell(5, "{\"stage\":3,\"immediate\":true,\"dataMask\":6}"), Cell(5, "{\"stage\":4,\"immediate\":false,\"dataMask\":0,\"moduleName\":\"Korvane.Manager.LocalEventModule/TMP\",\"eventName\":\"Korvane.ECS.TMPLocalEvent/Korvane_ECS_GamePlay_HitTarget\",\"iParam\":5,\"bParm\":true}", exist: 0.1f))]),
            (1202, [Stage(3, "", StateBits(Hide))]));
        var sender = Actor(8);
        ((IdComponent)sender.GetComponent(IdComponent.Slot)!).Id = 8;
        var command = sender.actionContexComponent!.AddActionCommand();
        command.option = ActionCommandOption.Add;
        command.actionRequestData.actionID = 1201;
        command.actionRequestData.actionIndex = 2;
        command.actionRequestData.dataMask = 6;
        command.actionRequestData.actionData.position = new System.Numerics.Vector3(1.234f, -0.5f, 10f);
        command.actionRequestData.actionData.direction = new System.Numerics.Vector3(0, 0, -1);
        _client.Step();
        RaiseHit(5, true);
        RaiseHit(6, true);
        RaiseHit(5, false);
        _client.Step(8);
        RaiseHit(5, true);                                 // the event trigger is gone by now
        LocalBattleServer.StepUntil(_client, () => server.Host.Battle.Received.Count(f => f.MsgId == 273) >= 2, "two action requests");
        _client.Step(5);
        var sent = server.Host.Battle.Received.Where(f => f.MsgId == 273).Select(f => Codec.Deserialize<C2BattleActionReq>(f.Body)).ToList();
        Assert.Equal(2, sent.Count);
        var first = sent[0];
        Assert.Equal((1201, 2, 8, 8L, 3, 6, 0), (first.actionTblId, first.actionId, first.actorIndex, first.actorId, first.stage, first.dataMask, first.state));
        Assert.Equal((123, -50, 1000), (first.actionData!.pos!.x, first.actionData.pos.y, first.actionData.pos.z));
        Assert.Equal((100, 100, 0), (first.actionData.dir!.x, first.actionData.dir.y, first.actionData.dir.z));
        Assert.Equal((4, 0), (sent[1].stage, sent[1].dataMask));
        Assert.Equal((0, 0, 0), (sent[1].actionData!.pos!.x, sent[1].actionData!.pos!.y, sent[1].actionData!.pos!.z));

        var receiver = Actor(9);
        ((IdComponent)receiver.GetComponent(IdComponent.Slot)!).Id = 9;
        first.actionTblId = 1202;
        first.actorIndex = 9;
        first.actorId = 9;
        server.Host.Battle.Broadcast(274, Codec.ToArray(first));
        LocalBattleServer.StepUntil(_client, () => Running(receiver).Count == 1, "the relayed action");
        var relayed = Running(receiver)[0];
        Assert.Equal((1202, 2, 3), (relayed.actionID, relayed.actionIndex, relayed.stage));
        Assert.Equal(1.23f, relayed.actionPosition.X, 4);
        Assert.Equal(-1f, relayed.actionDirection.Z, 4);
        Assert.True(Has(receiver, Hide));
    }

    private static readonly GamePBSerializer Codec = new();

    private static void RaiseHit(int i, bool flag)
    {
        var events = LocalEventManager.sharedInstance;
        var p = events.GetEventParam();
        p.iParam = i;
        p.bParam = flag;
        events.TriggerEvent(1, 7, p);
    }
}
