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

    private static string Cell(int kind, string body) =>
        "{\"baseAttribute\":{\"onlyLocal\":false,\"startTime\":0.5,\"existTime\":0},\"cellType\":" + kind + ",\"bodyStr\":\"" + body.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}";

    [Fact]
    public void The_template_store_reads_stages_by_number_and_bodies_into_their_kind()
    {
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
        Assert.Equal(0, Assert.IsType<SummonAttribute>(stage0.cellData[0].attribute).actorID);
        Assert.Null(stage0.cellData[1].attribute);
        Assert.Null(stage0.cellData[2].attribute);
        Assert.Equal("P", Assert.IsType<HealLineAttribute>(action.GetStage(1)!.cellData[0].attribute).prefabPath);
        Assert.IsType<WeaponCoolDownConditionAttribute>(action.GetStage(1)!.conditionData[0].attribute);

        _client.ExpectError("does not parse");
        Assert.Null(GameDataManager.Parse("{\"actionData\":[", "broken"));

        // The sample template of the content holds every action the tables and the handlers name.
        var store = GameDataManager.sharedInstance;
        Assert.Same(store, GameDataManager.sharedInstance);
        int[] named = [10001, 10002, 10003, 10004, 10005, 20001, 20002, 30001, 30002, 30003, 40001, 3000001, 3000002, 3000003, 3000004, 1000001, 1000003, 1000018, 1000019, 1000022, 3000016, 3000017];
        Assert.All(named, id => Assert.NotNull(store.GetActionDataByID(id)));
        Assert.Null(store.GetActionDataByID(123));
        Assert.All(store.actionDataArray!.SelectMany(a => a.actionStage).SelectMany(s => s.cellData), c => Assert.NotNull(c.attribute));
    }

    [Fact]
    public void Room_information_with_an_unknown_scene_or_bytes_that_do_not_decode_change_nothing()
    {
        var codec = new GamePBSerializer();
        _client.ExpectError("sceneInfo == null: 4242");
        Util.StartBattle(new ScriptBytes(codec.ToArray(new Battle2CRoomInfoNotify { sceneId = 1, sceneTblId = 4242 })));
        _client.ExpectError("room information does not decode");
        Util.StartBattle(new ScriptBytes([0x0a, 0xff, 0xff]));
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
        Assert.Equal([0, 1], actors.Select(a => a.count));
        Assert.Equal(3, AssetsPool.Instance.pools["Prefab/GFX/Game/GFX_HealBand"].assets.Count);
        Assert.Equal(1, _client.Count(LogType.Error, "reaches itself"));
    }

    [Fact]
    public void The_timeline_wrapper_indexes_clips_by_name_and_the_registry_forgets_destroyed_objects()
    {
        var first = new TextAsset("a", "first");
        var track = new TimelineTrack("Player", TimelineTrackKind.Animator, [new TimelineClip("Walk", 0, 1, first), new TimelineClip("Walk", 1, 1, new TextAsset("b", "second")), new TimelineClip("Run", 1, 2, null)]);
        var asset = new TimelineAsset("Opening", [track, new TimelineTrack("Camera", TimelineTrackKind.Animation, [])]);
        var holder = new SceneObject("Cut");
        var player = holder.AddComponent<TimelinePlayer>();
        Assert.Null(TimelineManager.GetTimelineFromObj(holder));       // a director without a timeline
        player.Asset = asset;
        var wrapper = TimelineManager.GetTimelineFromObj(holder)!;
        Assert.Same(wrapper, TimelineManager.GetTimelineFromObj(holder));
        Assert.Same(wrapper, TimelineManager.CreateTimeline(holder, "Other"));
        Assert.Same(first, wrapper.GetClip<TextAsset>("Player", "Walk"));
        _client.ExpectError("GetClip Error, Track does not contain clip, trackName: Camera clipName: Walk");
        Assert.Null(wrapper.GetClip<TextAsset>("Camera", "Walk"));
        Assert.Equal(3f, wrapper.GetDuration());

        wrapper.Play();
        Assert.True(wrapper.IsPlaying());
        player.Time = 3;
        Assert.True(wrapper.IsPlayEnd());
        wrapper.Stop();
        Assert.False(wrapper.IsPlayEnd());
        Assert.False(wrapper.IsPlaying());

        EngineObject.DestroyImmediate(holder);
        var again = new SceneObject("Cut");
        again.AddComponent<TimelinePlayer>().Asset = asset;
        Assert.NotSame(wrapper, TimelineManager.GetTimelineFromObj(again));
    }
}
