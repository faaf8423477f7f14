/*
 * Covers what surrounds the entry into a battle, with a newly booted client for each test: action
 * templates, room information, skill resources, timelines, capture zones and level loads. Parsing
 * turns the body text of a cell into an attribute object chosen by the cell's kind, and
 * LoadSkillResource later walks such attributes to fill pools and count actor copies. Errors a
 * test provokes are announced to the host before the call that logs them. Several of the helpers
 * are static, so their state is reached without going through the client.
 */
using Common;
using Engine;
using Engine.Scripting;
using Korvane.ECS.Action;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using Korvane.Timeline;
using PbProtocol;
using TestSupport;
using ActionData = Korvane.ECS.Action.ActionData;

namespace Client.Tests.Battle;

/// <summary>The action template store, the battle hand-over's refusals, pre-instantiation and the timeline wrapper, on a booted client.</summary>
[Collection("Engine")]
public sealed class BattleEntryTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public BattleEntryTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Builds one cell as JSON. The body is itself JSON held in a string, so its quotes are escaped
    /// once more; without that the first quote in the body would end the string.
    /// </summary>
    private static string Cell(int kind, string body) =>
        "{\"baseAttribute\":{\"onlyLocal\":false,\"startTime\":0.5,\"existTime\":0},\"cellType\":" + kind + ",\"bodyStr\":\"" + body.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}";

    [Fact]
    public void The_template_store_reads_stages_by_number_and_bodies_into_their_kind()
    {
        // Stage 1 is listed before stage 0, so a lookup by array position would return the wrong
        // one. Of the cells in stage 0, kind 14 has an empty but valid body, kind 99 is unknown,
        // and kind 18 has text where the buff number belongs.
        string text = "{\"actionData\":[{\"actionID\":5,\"actionStage\":[" +
            "{\"index\":1,\"conditionData\":[{\"conditionType\":1,\"bodyStr\":\"{\\\"type\\\":1}\"}],\"cellData\":[" + Cell(46, "{\"prefabPath\":\"P\"}") + "]}," +
            "{\"index\":0,\"conditionData\":[],\"cellData\":[" + Cell(14, "{}") + "," + Cell(99, "{}") + "," + Cell(18, "{\"buffID\":\"x\"}") + "]}]}]}";
        _client.ExpectError("unknown cell kind 99");
        _client.ExpectError("the body of a cell of kind 18 does not parse");
        var root = GameDataManager.Parse(text, "test")!;
        var action = root.actionData.Single();
        var stage0 = action.GetStage(0)!;
        Assert.Same(action.actionStage[1], stage0);
        Assert.Equal(0.5f, stage0.cellData[0].baseAttribute.startTime);
        // An empty body object still yields an attribute, with its fields at their defaults.
        Assert.Equal(0, Assert.IsType<SummonAttribute>(stage0.cellData[0].attribute).actorID);
        // A cell with an unknown kind or an unreadable body stays in the array with a null
        // attribute, so its neighbours keep their positions and the rest of the template survives.
        Assert.Null(stage0.cellData[1].attribute);
        Assert.Null(stage0.cellData[2].attribute);
        Assert.Equal("P", Assert.IsType<HealLineAttribute>(action.GetStage(1)!.cellData[0].attribute).prefabPath);
        Assert.IsType<WeaponCoolDownConditionAttribute>(action.GetStage(1)!.conditionData[0].attribute);

        _client.ExpectError("does not parse");
        // Text cut off in the middle gives null and a logged error, not an exception.
        Assert.Null(GameDataManager.Parse("{\"actionData\":[", "broken"));

        // The sample template of the content holds every action the tables and the handlers name.
        var store = GameDataManager.sharedInstance;
        Assert.Same(store, GameDataManager.sharedInstance);
        int[] named = [10001, 10002, 10003, 10004, 10005, 20001, 20002, 30001, 30002, 30003, 40001, 3000001, 3000002, 3000003, 3000004, 1000001, 1000003, 1000018, 1000019, 1000022, 3000016, 3000017];
        Assert.All(named, id => Assert.NotNull(store.GetActionDataByID(id)));
        Assert.Null(store.GetActionDataByID(123));
        // A null attribute marks an unknown kind or an unreadable body, so this proves that the
        // sample template contains neither.
        Assert.All(store.actionDataArray!.SelectMany(a => a.actionStage).SelectMany(s => s.cellData), c => Assert.NotNull(c.attribute));
    }

    [Fact]
    public void Room_information_with_an_unknown_scene_or_bytes_that_do_not_decode_change_nothing()
    {
        var codec = new GamePBSerializer();
        _client.ExpectError("sceneInfo == null: 4242");
        // The message decodes, but its table number 4242 finds no scene; the caller learns of the
        // refusal through the false result.
        Assert.False(Util.StartBattle(new ScriptBytes(codec.ToArray(new Battle2CRoomInfoNotify { sceneId = 1, sceneTblId = 4242 }))));
        _client.ExpectError("room information does not decode");
        Assert.False(Util.StartBattle(new ScriptBytes([0x0a, 0xff, 0xff])));
        // Gives a stage switch that had been started by mistake a few frames to show itself before
        // the state is checked.
        _client.Step(3);
        Assert.Equal("StartupStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Assert.Null(Manager.Get<FightGame>()!.coreSchedule);
        Assert.Equal(string.Empty, GameCoreUtil.GetCurrentSceneName());
    }

    [Fact]
    public void Pre_instantiation_parks_copies_counts_caster_copies_and_walks_a_template_that_reaches_itself_once()
    {
        // Template 30001 again, with a heal line, a summon of the caster and the buff whose action is 30001 itself.
        var cells = new[]
        {
            new ActionCellData { cellType = 46, attribute = new HealLineAttribute { prefabPath = "Prefab/GFX/Game/GFX_HealBand" } },
            new ActionCellData { cellType = 14, attribute = new SummonAttribute { actorID = 0 } },
            new ActionCellData { cellType = 18, attribute = new BuffAttribute { buffID = 601 } },
        };
        var template = new ActionData { actionID = 30001, actionStage = [new ActionStageData { index = 0, cellData = cells }] };
        var actors = new List<ActorLoadInfo> { new() { playerIndex = 7 }, new() { playerIndex = 8 } };
        _client.ExpectError("action template 30001 reaches itself");
        Util.LoadSkillResource(template, 1, actors, new Dictionary<int, int>());
        // The 1 passed to the call is the caster's position in the list, not a player index, which
        // would be 7 or 8. The summon with actorID 0 means the caster, so only the second actor's
        // count rises, from 0 to 1.
        Assert.Equal([0, 1], actors.Select(a => a.count));
        Assert.Equal(3, AssetsPool.Instance.pools["Prefab/GFX/Game/GFX_HealBand"].assets.Count);
        // A single report shows that the walk stops at the repeated template and does not go round
        // again.
        Assert.Equal(1, _client.Count(LogType.Error, "reaches itself"));
    }

    [Fact]
    public void The_timeline_wrapper_indexes_clips_by_name_and_the_registry_forgets_destroyed_objects()
    {
        var first = new TextAsset("a", "first");
        // Two clips share the name Walk, Run has no asset, and the Camera track is empty, so
        // lookups meet a duplicate and a track without clips.
        var track = new TimelineTrack("Player", TimelineTrackKind.Animator, [new TimelineClip("Walk", 0, 1, first), new TimelineClip("Walk", 1, 1, new TextAsset("b", "second")), new TimelineClip("Run", 1, 2, null)]);
        var asset = new TimelineAsset("Opening", [track, new TimelineTrack("Camera", TimelineTrackKind.Animation, [])]);
        var holder = new SceneObject("Cut");
        var player = holder.AddComponent<TimelinePlayer>();
        Assert.Null(TimelineManager.GetTimelineFromObj(holder));       // a director without a timeline
        player.Asset = asset;
        // The null answer given before the asset was set is not remembered: the same holder now
        // gets a wrapper.
        var wrapper = TimelineManager.GetTimelineFromObj(holder)!;
        Assert.Same(wrapper, TimelineManager.GetTimelineFromObj(holder));
        // The holder decides which wrapper is returned; asking with another name does not make a
        // second one.
        Assert.Same(wrapper, TimelineManager.CreateTimeline(holder, "Other"));
        // With duplicate names the first clip in the track wins.
        Assert.Same(first, wrapper.GetClip<TextAsset>("Player", "Walk"));
        _client.ExpectError("GetClip Error, Track does not contain clip, trackName: Camera clipName: Walk");
        Assert.Null(wrapper.GetClip<TextAsset>("Camera", "Walk"));
        // The latest end counts: Run starts at 1 and lasts 2, which gives 3.
        Assert.Equal(3f, wrapper.GetDuration());

        wrapper.Play();
        Assert.True(wrapper.IsPlaying());
        // Moves the player to the full duration by hand, so the end is reached without stepping
        // frames.
        player.Time = 3;
        Assert.True(wrapper.IsPlayEnd());
        wrapper.Stop();
        Assert.False(wrapper.IsPlayEnd());
        Assert.False(wrapper.IsPlaying());

        // Destroyed at once, so the holder is gone before another object with the same name asks
        // for a timeline; the old wrapper must not be handed to it.
        EngineObject.DestroyImmediate(holder);
        var again = new SceneObject("Cut");
        again.AddComponent<TimelinePlayer>().Asset = asset;
        Assert.NotSame(wrapper, TimelineManager.GetTimelineFromObj(again));
    }

    [Fact]
    public void A_capture_zone_scrolls_its_border_and_shows_the_owners_floor_when_taken()
    {
        var zone = new SceneObject("Zone");
        var blue = new SceneObject("FX_Occupy_Blue_01");
        blue.Transform.SetParent(zone.Transform);
        var blueBorder = blue.AddComponent<MeshRenderer>();
        blueBorder.SharedMaterial = new Material();
        var red = new SceneObject("FX_Occupy_Red_01");
        red.Transform.SetParent(zone.Transform);
        red.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var effect = zone.AddComponent<OccupyEffect>();
        SceneObject[] floors = [new("Neutral"), new("Own"), new("Other")];
        effect._floors = floors;
        effect.HideFloors();
        // The floors are ordered neutral, own, other. Despite its name, HideFloors leaves the
        // neutral one showing.
        Assert.Equal([true, false, false], floors.Select(f => f.ActiveSelf));

        // Camp 0 is the local camp without a local player: its progress scrolls the blue border.
        effect.UpdateState(0.9f, 0.5f, true, 0);
        // The ratio grows by speed times time: 0.9 + 0.5 × 0.25 = 1.025, which is capped at 1. A
        // full ratio counts as taken and brings up the owner's floor.
        effect.Step(0.25f);
        Assert.Equal(1f, effect.ratio);
        var offset = blueBorder.Material!.MainTextureOffset;
        Assert.Equal(0.1f, offset.X, 5);
        Assert.Equal(0f, offset.Y);
        Assert.Equal([false, true, false], floors.Select(f => f.ActiveSelf));

        // Another camp's zone, taken at once even while the effect is off; a falling ratio stops at 0.
        effect.HideFloors();
        effect.UpdateState(1f, 0f, false, 3);
        Assert.Equal([false, false, true], floors.Select(f => f.ActiveSelf));
        effect.UpdateState(0.1f, -1f, true, 3);
        // 0.1 − 1 × 0.5 would be −0.4, so the ratio is held at 0, and the second step leaves it
        // there.
        effect.Step(0.5f);
        Assert.Equal(0f, effect.ratio);
        effect.Step(0.5f);
        Assert.Equal(0f, effect.ratio);
    }

    [Fact]
    public void Resource_loads_report_once_and_a_second_level_load_waits_for_the_first()
    {
        var counts = new List<int>();
        // An empty list still reports, with 0, so a caller waiting for the callback is not left
        // hanging.
        Util.LoadResourcesAsync(counts.Add, []);
        Util.LoadResourcesAsync(counts.Add, ["Prefab/GFX/Game/GFX_HealBand", "Prefab/Nothing/Here", "Prefab/DrugCircleMesh"]);
        Assert.True(_client.StepUntil(() => counts.Count == 2, 200));
        // Ten more steps would bring to light a callback that fires a second time.
        _client.Step(10);
        // The count is 3 although one path leads to nothing: a failed load is counted like the
        // others, so the total is always reached.
        Assert.Equal([0, 3], counts);

        _client.ExpectError("LoadLevel Twice!! The First doesn't Load Finished.");
        var lua = Manager.Get<LuaManager>()!;
        // The Lua function load compiles the text and returns it as a function without running it,
        // so each global is set only if the level loader calls that function back.
        var first = (ScriptFunction)lua.CallLuaFunction("load", "LoadedRoots = ...")![0]!;
        var second = (ScriptFunction)lua.CallLuaFunction("load", "SecondCalled = true")![0]!;
        Util.LoadLevel("Arena01", 0, first);
        Util.LoadLevel("Ground01", 0, second);
        // The field holds the callback of the load in progress and becomes null when that load is
        // done, which makes it the signal to wait for.
        Assert.True(_client.StepUntil(() => Util.m_CallBackToLua == null, 2000));
        Assert.NotNull(SceneManager.GetSceneByName("Arena01"));
        Assert.Null(SceneManager.GetSceneByName("Ground01"));
        // Compiles and runs a small query for the global. It is still nil, because the refused
        // second load drops its callback and never calls it.
        Assert.Null(lua.CallLuaFunction("load", "return SecondCalled")![0] is ScriptFunction f ? f.Call(null)?[0] : null);
    }
}
