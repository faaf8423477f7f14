using Client.Tests.Ecs;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;
using static Client.Tests.Battle.ActorMessages;
using static Client.Tests.UI.Hud.HudTestKit;

namespace Client.Tests.UI.Respawn;

/// <summary>
/// The respawn and spectating window on a booted client over the sample tables: scene 1001 is a
/// team match (mode 1, 8 players, revive 5 s), scene 1005 the battle ground (mode 5, 16 players).
/// </summary>
[Collection("Engine")]
public sealed class CoolDownWindowTests : IDisposable
{
    private const long LocalId = 700;
    private readonly ClientTestHost _client = new();

    public CoolDownWindowTests()
    {
        _client.Boot();
        Session.localPlayerId = LocalId;
    }

    public void Dispose() => _client.Dispose();

    private static FightGame Session => Manager.Get<FightGame>()!;

    private static UIManager Ui => Manager.Get<UIManager>()!;

    private static void StartMatch(int sceneTblId, long sceneId = 77)
    {
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = sceneId, sceneTblId = sceneTblId, camp = 1 });
        Session.StartUp();
    }

    private static ActorInfo Actor(int index, long id, int status = 2, int flag = 1, int icon = 2)
    {
        var info = new ActorInfo
        {
            index = index,
            id = id,
            controlId = id,
            actorBaseData = new ActorBaseData { camp = 2, actorTblId = 1, actorName = "A" + index, actorItemId = 4001, actorType = 1, actorFlag = flag, actorIcon = icon },
            posData = new ActorPositionData { pos = new vector3 { x = 150, y = 0, z = -250 } },
            equipData = new ActorEquipWeaponData { weaponSkinId = 2001 },
            actorStatus = new ActorStatusData { status = status },
        };
        info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000000, now = 1000000, maxValue = 1000000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
        return info;
    }

    private CoolDownWindow Create(int revive = 5)
    {
        var model = new CoolDownModel(5, 2001, 2001, 4001, revive, new List<int> { 2001 }, new List<int> { 4001 });
        // The match start (the scripts' HUD opening) made one already; the test makes its own.
        Ui.DestroyWindow("CoolDownWindow", false);
        return Assert.IsType<CoolDownWindow>(Ui.CreateWindow("CoolDownWindow", false, new object?[] { model }));
    }

    // What the HUD does when the local player dies: the killer goes onto the card, the window shows.
    private void Die(CoolDownWindow window, int killer, int weapon = 1)
    {
        var k = Session.world!.FindEntity((ulong)(long)killer) as GameEntity;
        if (k != null && !ReferenceEquals(k, Session.localPlayer)) window.UpdateKillInfo(killer, k.actorData!.actorName, k.actorData.actorFlag, k.actorData.actorIcon, weapon);
        else window.SetKillInfoVaild(false);
        window.Show();
        Assert.True(window.IsShowed());
        _client.Step();
    }

    // Runs a chunk in the client's script environment.
    private static void RunScript(string chunk)
    {
        var loaded = Manager.Get<LuaManager>()!.CallLuaFunction("load", chunk);
        var function = Assert.IsType<Engine.Scripting.ScriptFunction>(loaded![0]);
        function.Call(null);
        function.Release();
    }

    private static string Count(CoolDownWindow w) => w.View!.CoolDownTime!.Value;

    [Fact]
    public void Every_binding_resolves_on_the_built_layout_and_is_emptied_on_release()
    {
        StartMatch(1001);
        Send(Actor(5, LocalId));
        var window = Create();
        window.Show();
        var view = window.View!;
        var props = typeof(CoolDownView).GetProperties();
        Assert.Equal(23, props.Length);
        Assert.Empty(props.Where(p => p.GetValue(view) == null).Select(p => p.Name));
        Assert.Same(view.KillerWeaponIcon!.Transform.Parent!.SceneObject, view.KillerWeaponIconRoot);
        // Team mode: no score-board button, no survivor count; the actor list is made over its template.
        Assert.False(view.PartyInfoButton!.ActiveSelf);
        Assert.False(view.SurvivingNum!.SceneObject.ActiveSelf);
        Assert.NotNull(window.ActorChoose!.Template);
        view.DestroyView();
        Assert.All(props, p => Assert.Null(p.GetValue(view)));
    }

    [Fact]
    public void Every_caption_is_in_the_players_language()
    {
        StartMatch(1001);
        Send(Actor(5, LocalId), Actor(8, 8));
        var window = Create();
        Die(window, killer: 8);
        (string Path, string Text)[] captions =
        [
            ("StaticCanvas/KillerContent/Caption", "击杀者"),
            ("StaticCanvas/Exit/Label", "离开"),
            ("StaticCanvas/WatchMask/Caption", "正在观战"),
            ("StaticCanvas/BattleGround_Text/Rank_3to10/Caption", "你的排名"),
            ("StaticCanvas/BattleGround_Text/Rank_2nd", "第2名"),
            ("TimerCanvas/Number/Caption", "复活倒计时"),
            ("DynamicCanvas/PartyInfo/Label", "战况"),
        ];
        // A team match hides the battle-ground parts; each caption gets its text when its object comes up.
        var root = window.gameObject!.Transform;
        foreach (var (path, _) in captions)
            for (var t = root.Find(path); t != null && t != root; t = t.Parent) t.SceneObject.SetActive(true);
        _client.Step();
        Assert.Equal(captions.Select(c => c.Text), captions.Select(c => root.Find(c.Path)!.SceneObject.GetComponent<Engine.UI.Text>()!.Value));
    }

    [Fact]
    public void The_killer_card_and_the_revive_count_run_in_frame_time_and_restart_at_the_next_death()
    {
        StartMatch(1001);
        Send(Actor(5, LocalId), Actor(8, 8, flag: 2, icon: 1));
        var window = Create(revive: 5);
        Assert.Null(window.View);                                 // hidden until the first death
        Die(window, killer: 8);
        var v = window.View!;
        Assert.True(v.KillerContent!.ActiveSelf);
        Assert.Equal("A8", v.KillerNameText!.Value);

        var seen = new List<string> { Count(window) };
        for (int i = 0; i < 7 * 50; i++)
        {
            _client.Step();
            if (Count(window) != seen[^1]) seen.Add(Count(window));
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, seen);

        // Revived: hidden with its animation, the count stops; the next death counts from 5 again.
        window.Hide(true);
        Assert.True(_client.StepUntil(() => !window.IsShowed(), 100));
        Die(window, killer: 5);                                   // a suicide: no killer card
        Assert.False(v.KillerContent.ActiveSelf);
        Assert.Equal("5", Count(window));

        // One long frame of 2.5 s takes two seconds off at once.
        Time.MaximumDeltaTime = 5f;
        _client.Host.Step(2.5f);
        Assert.Equal("3", Count(window));
    }

    [Fact]
    public void A_window_whose_view_was_made_ahead_shows_no_early_show_and_its_later_shows_and_hides_with_their_animations_allocate_nothing()
    {
        StartMatch(1001);
        Send(Actor(5, LocalId), Actor(8, 8, flag: 2, icon: 1));
        var window = Create(revive: 5);
        var events = new List<int>();
        EventDelegate onShow = _ => events.Add(CommonType.EVT_ON_WND_SHOW), onHide = _ => events.Add(CommonType.EVT_ON_WND_HIDE);
        Manager.Get<EventManager>()!.AddListen(CommonType.EVT_ON_WND_SHOW, onShow, this);
        Manager.Get<EventManager>()!.AddListen(CommonType.EVT_ON_WND_HIDE, onHide, this);
        Assert.True(Ui.PrepareView(window));
        // The view is there, hidden; the window is not shown and no show was told.
        Assert.NotNull(window.View);
        Assert.False(window.gameObject!.ActiveSelf);
        Assert.False(window.IsShowed());
        Assert.Empty(events);
        _client.Step(3);
        window.UpdateKillInfo(8, "A8", 2, 1, 2001);
        window.UpdateCurrentActorId(4001);

        var anim = window.gameObject.GetComponent<Animation>()!;
        var shows = new List<long>();
        var hides = new List<long>();
        for (int death = 0; death < 5; death++)
        {
            // The show and the hide themselves: the view, the actor list, the lifecycle events and
            // the start of the animations. The first show loads the killer's pictures.
            long before = GC.GetAllocatedBytesForCurrentThread();
            window.Show();
            long shown = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < 3 && window.IsShowed(); i++) _client.Step();
            bool played = anim.IsPlaying;
            before = GC.GetAllocatedBytesForCurrentThread();
            window.Hide(true);
            long hidden = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < 200 && window.IsShowed(); i++) _client.Step();
            Assert.True(played, "the show clip plays");
            Assert.False(window.IsShowed());
            if (death == 0) continue;
            shows.Add(shown);
            hides.Add(hidden);
        }
        // The runtime may allocate on the thread now and then; a show that makes something does it every time.
        Assert.True(shows.Min() == 0 && hides.Min() == 0, "shows " + string.Join(", ", shows) + "; hides " + string.Join(", ", hides));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? CommonType.EVT_ON_WND_SHOW : CommonType.EVT_ON_WND_HIDE), events);
        Assert.Equal("A8", window.View!.KillerNameText!.Value);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1")]
    public void A_count_that_starts_at_zero_shows_zero_and_a_jump_below_zero_leaves_the_last_number(int revive, string after)
    {
        StartMatch(1001);
        Send(Actor(5, LocalId));
        var window = Create(revive);
        Die(window, killer: 5);
        Assert.Equal(revive.ToString(), Count(window));
        Time.MaximumDeltaTime = 5f;
        _client.Host.Step(2.2f);                                  // 1 - 2 = -1 is never written
        Assert.Equal(after, Count(window));
    }

    [Fact]
    public void The_battle_ground_shows_the_rank_from_the_players_still_in_then_watches_the_camera_holder()
    {
        StartMatch(1005);
        Send(Actor(5, LocalId), Actor(8, 8), Actor(9, 9, flag: 2, icon: 1), Actor(10, 10, status: 3));
        var window = Create(revive: 0);
        Assert.Equal(new[] { 8, 9 }, window.KillInfo!.SurviveActorID);   // living, not the local player
        Assert.True(window.ListensForWatchEnd);

        // Reports before the death: the last one still counts the local player, so it is his rank.
        Raise(UILocalEvent.Korvane_ECS_UI_RankNum, 3);
        Raise(UILocalEvent.Korvane_ECS_UI_SurvivingNum, 3);
        Assert.Equal(3, window.BattleModel!.killedNum);
        // The kill: the camera goes to the killer, then the HUD puts him on the card and shows the window.
        Raise(UILocalEvent.Korvane_ECS_UI_ChangeCamera, entity: Entity(8));
        Die(window, killer: 8);
        Raise(UILocalEvent.Korvane_ECS_UI_KillInfo, 8, 5, 1);
        var v = window.View!;
        Assert.Equal(new[] { 8, 9 }, window.KillInfo.SurviveActorID);    // the local player was never listed
        Assert.True(v.RankNum_Normal!.ActiveSelf);
        Assert.Equal("3", v.RankNum!.Value);
        Assert.False(v.CoolDownTime!.SceneObject.ActiveSelf);
        Assert.Equal("16", v.SurvivingNum!.Value);                       // the mode's count until the next report
        Raise(UILocalEvent.Korvane_ECS_UI_SurvivingNum, 2);
        Assert.Equal("2", v.SurvivingNum.Value);

        // Three seconds of frame time later the watch panel names the player the camera follows.
        Assert.False(v.WatchBg!.SceneObject.ActiveSelf);
        _client.Host.StepSeconds(2.9f);
        Assert.False(v.WatchBg.SceneObject.ActiveSelf);
        _client.Host.StepSeconds(0.2f);
        Assert.True(v.WatchBg.SceneObject.ActiveSelf && v.ExitBtn!.ActiveSelf);
        Assert.False(v.RankNum_Normal.ActiveSelf || v.KillerContent!.ActiveSelf || v.BGmask!.SceneObject.ActiveSelf);
        Assert.Equal("A8", v.WatchText!.Value);

        // The watched player is killed: the camera moves on and the card follows it.
        Raise(UILocalEvent.Korvane_ECS_UI_ChangeCamera, entity: Entity(9));
        Raise(UILocalEvent.Korvane_ECS_UI_KillInfo, 9, 8, 1);
        Assert.Equal("A9", v.WatchText.Value);
        Assert.Equal((9, 0, true), (window.KillInfo.KillerIndex, window.KillInfo.KillerWeaponId, window.KillInfo.IsValid));
        Assert.Equal(new[] { 9 }, window.KillInfo.SurviveActorID);
        Raise(UILocalEvent.Korvane_ECS_UI_ChangeCamera);                 // no actor: nothing changes
        Assert.Equal("A9", v.WatchText.Value);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(16, false)]
    public void The_second_place_has_its_own_badge(int remaining, bool second)
    {
        StartMatch(1005);
        Send(Actor(5, LocalId), Actor(8, 8));
        var window = Create();
        Raise(UILocalEvent.Korvane_ECS_UI_RankNum, remaining);
        Die(window, killer: 8);
        Assert.Equal(second, window.View!.RankNum_Second!.ActiveSelf);
        Assert.Equal(!second, window.View.RankNum_Normal!.ActiveSelf);
        if (!second) Assert.Equal("16", window.View.RankNum!.Value);
    }

    [Fact]
    public void Dead_at_creation_in_the_battle_ground_watches_a_survivor_at_once_and_hands_him_the_camera()
    {
        StartMatch(1005);
        Send(Actor(5, LocalId, status: 3), Actor(9, 9));
        var local = Entity(5);
        Assert.True(local.stateComponent!.HaveState(ActorState.Dead));
        // The join already handed the camera on; give it back so the window's own hand-over shows.
        var camera = Entity(9).mainCameraComponent!.mainCamera;
        Entity(9).RemoveComponent(GameComponentIndex.MainCamera);
        local.AddComponent(GameComponentIndex.MainCamera);
        local.mainCameraComponent!.SetMainCamera(camera);

        var window = Create();
        Assert.True(window.IsShowed());
        var v = window.View!;
        Assert.True(v.WatchBg!.SceneObject.ActiveSelf);
        Assert.Equal("A9", v.WatchText!.Value);
        Assert.Empty(window.KillInfo!.SurviveActorID);
        Assert.True(Entity(9).HasComponent(GameComponentIndex.MainCamera) && Entity(9).HasComponent(GameComponentIndex.OcclusionCulling));
        Assert.Same(camera, Entity(9).mainCameraComponent!.mainCamera);
        Assert.False(local.HasComponent(GameComponentIndex.MainCamera));
        Assert.True(window.ListensForWatchEnd);
        _client.Host.StepSeconds(4f);                                    // the rank phase never comes
        Assert.False(v.RankNum_Normal!.ActiveSelf);
    }

    [Fact]
    public void Dead_at_creation_with_nobody_left_stays_up_watching_nobody()
    {
        StartMatch(1005);
        Send(Actor(5, LocalId, status: 3), Actor(9, 9, status: 3));
        var window = Create();
        Assert.True(window.IsShowed());
        Assert.Empty(window.KillInfo!.SurviveActorID);
        Assert.False(window.ListensForWatchEnd);
        Assert.False(window.View!.WatchBg!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_watch_sends_one_289_and_calls_the_result_once_per_match_even_after_windows_that_were_never_shown()
    {
        using var server = new LocalBattleServer(_client);
        server.Connect();
        RunScript("ResultCalls = 0; function OnShowBattleRuslt() ResultCalls = ResultCalls + 1 end; function ResultCount() return ResultCalls end");
        static int Results() => Convert.ToInt32(Manager.Get<LuaManager>()!.CallLuaFunction("ResultCount")![0]);
        var sent = () => server.Host.Battle.Received.Where(f => f.MsgId == 289).ToList();

        // A match in which the local player never dies: the window is made and destroyed unseen.
        StartMatch(1005, sceneId: 31);
        Send(Actor(5, LocalId), Actor(8, 8));
        Create();
        Ui.DestroyWindow("CoolDownWindow", false);

        // The next match: the player dies, watches and the scripts end the watch.
        StartMatch(1005, sceneId: 32);
        Send(Actor(5, LocalId), Actor(8, 8));
        var window = Create();
        Die(window, killer: 8);
        Raise(UILocalEvent.Korvane_ECS_UI_BattleGroundGameOverWatch);
        LocalBattleServer.StepUntil(_client, () => sent().Count >= 1, "the leave-watch request");
        _client.Step(5);
        var frame = Assert.Single(sent());
        var req = new GamePBSerializer().Deserialize<C2BattleExitWacthBattleReq>(frame.Body);
        Assert.Equal((LocalId, 32L, 0), (req.playerId, req.sceneId, req.camp));
        Assert.Equal(1, Results());

        // The exit button does the same; the window itself stays.
        EventTriggerListener.Get(window.View!.ExitBtn!).onClick!(window.View.ExitBtn!);
        LocalBattleServer.StepUntil(_client, () => sent().Count >= 2, "the second request");
        Assert.Equal(2, Results());
        Assert.True(window.IsShowed());
    }

    [Fact]
    public void The_actor_list_fills_once_selects_by_click_and_scrolls_the_selected_entry_into_view()
    {
        StartMatch(1001);
        Send(Actor(5, LocalId));
        var window = Create();
        window.Show();
        var list = window.ActorChoose!;
        // The show filled the list and marked the actor the player fights as.
        var entry = Assert.Single(Enumerable.Range(0, list.Content.ChildCount).Select(i => list.Content.GetChild(i).SceneObject));
        Assert.Equal("4001", entry.Name);
        Assert.Same(entry, list.CurrentObj);
        Assert.True(entry.Transform.Find("HighLight")!.SceneObject.ActiveSelf);
        window.CreateItems();
        window.CreateItems();                                             // the same actors: no new entries
        Assert.Same(entry, Assert.Single(Enumerable.Range(0, list.Content.ChildCount).Select(i => list.Content.GetChild(i).SceneObject)));
        Assert.False(entry.Transform.Find("HighLight")!.SceneObject.ActiveSelf); // a fill marks nothing
        list.SetCurrent(null, force: true);
        // The actor's name in the current language, from the language file "Actor".
        var name = Manager.Get<LocalizationManager>()!.Get("actor_ranger", "Actor");
        Assert.NotEqual("actor_ranger", name);
        Assert.Equal(name, entry.Transform.Find("Name")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);

        // A click selects and marks the entry; a second click on it changes nothing.
        var calls = 0;
        list.SetCurrentCallBack += (_, _) => calls++;
        entry.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        entry.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Same(entry, list.CurrentObj);
        Assert.True(entry.Transform.Find("HighLight")!.SceneObject.ActiveSelf);
        Assert.Equal(1, calls);
        Assert.True(list.SetCurrent(entry, force: true));
        Assert.Equal(2, calls);

        // Five entries, content 1000 wide in a view 400 wide: entry i sits at (i + 1) / 5 of the overflow.
        for (int i = 0; i < 4; i++) SceneObject.Instantiate(entry, list.Content);
        var content = list.Content.SceneObject.GetComponent<Engine.UI.RectTransform>()!;
        var viewRect = list.ScrollRect!.SceneObject.GetComponent<Engine.UI.RectTransform>()!;
        viewRect.SizeDelta = new System.Numerics.Vector2(400, viewRect.SizeDelta.Y);
        content.SizeDelta = new System.Numerics.Vector2(1000, content.SizeDelta.Y);
        list.CurrentObj = list.Content.GetChild(0).SceneObject;
        list.AutoSetContentPosByCurrent();
        Assert.Equal(-120f, content.AnchoredPosition.X, 3);
        list.CurrentObj = list.Content.GetChild(4).SceneObject;
        list.AutoSetContentPosByCurrent();
        Assert.Equal(-600f, content.AnchoredPosition.X, 3);

        content.SizeDelta = new System.Numerics.Vector2(300, content.SizeDelta.Y);
        list.AutoSetContentPosByCurrent();
        Assert.Equal(0f, content.AnchoredPosition.X, 3);                 // narrower than the view

        // A content not sized yet: the scroll waits for the first frame in which it has a width.
        content.SizeDelta = new System.Numerics.Vector2(0, content.SizeDelta.Y);
        list.AutoSetContentPosByCurrent();
        Assert.True(list.m_IsNeedAutoSetPos);
        _client.Step();
        Assert.True(list.m_IsNeedAutoSetPos);
        content.SizeDelta = new System.Numerics.Vector2(1000, content.SizeDelta.Y);
        _client.Step();
        Assert.False(list.m_IsNeedAutoSetPos);
    }
}
