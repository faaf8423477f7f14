/*
 * Tests the weapon guide and the touch guide that may follow it. A guide is opened with a weapon,
 * or with true for the local player's current weapon, and closing it opens the touch guide if the
 * weapon was flagged as a new type and no touch record is stored. The tests open it directly or
 * through the Lua Guides script, close it by its background and look up the follow-up window. The
 * records live in Preferences, so a test that depends on one deletes it first.
 */
using Common;
using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Popups;

/// <summary>The weapon guide and the touch guide on a booted client (weapons 201..203 show "Mode_1".."Mode_3"; the touch guide lives 5 s).</summary>
[Collection("Engine")]
public sealed class GuideWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test boots and disposes its
    /// own client.
    /// </summary>
    private readonly ClientTestHost _client = new();

    public GuideWindowTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    private static UIManager Ui => Manager.Get<UIManager>()!;

    private static WeaponInfosData Weapon(int id) => Manager.Get<ProfileManager>()!.GetWeaponInfoByID(id)!;

    private GuideWindow Open(params object?[] args)
    {
        // The arguments go to the window as they are: a weapon, a weapon with the new-type flag,
        // or a single true. Two frames are stepped before the caller reads the pictures.
        var w = Assert.IsType<GuideWindow>(Ui.CreateWindow(GuideWindow.WindowName, true, args));
        _client.Step(2);
        return w;
    }

    private static string[] Shown(GuideWindow w) => w.View!.ModelList!.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

    private void Close(GuideWindow w)
    {
        // Calls the background's click handler directly, then steps until the manager no longer
        // knows the window. The wait is needed because the touch guide is looked up right after
        // the close.
        EventTriggerListener.Get(w.View!.Bg!).onClick!(w.View.Bg!);
        Assert.True(_client.StepUntil(() => Ui.GetWindow(GuideWindow.WindowName) == null, 200));
    }

    [Fact]
    public void The_weapon_guide_shows_the_weapons_picture_and_hands_over_to_the_touch_guide_once()
    {
        Preferences.DeleteKey(GuideWindow.TouchRecordKey);
        var w = Open(Weapon(202));
        Assert.Equal(new[] { "Mode_2" }, Shown(w));
        Close(w);
        Assert.Null(Ui.GetWindow(GuideTouchWindow.WindowName));            // not a new weapon type

        // The guide button: the current weapon, never the touch guide. Without a battle there is none.
        w = Open(true);
        Assert.Empty(Shown(w));
        Close(w);
        Assert.Null(Ui.GetWindow(GuideTouchWindow.WindowName));

        // The second argument marks the weapon as a new type. With the record deleted above, this
        // close is the first that may open the touch guide.
        w = Open(Weapon(203), true);
        Assert.Equal(new[] { "Mode_3" }, Shown(w));
        Close(w);
        Assert.IsType<GuideTouchWindow>(Ui.GetWindow(GuideTouchWindow.WindowName));
        Assert.True(Preferences.HasKey(GuideWindow.TouchRecordKey));
        // The touch guide is removed by hand, so that the null check after the next close shows
        // that no new one was opened.
        Ui.DestroyWindow(GuideTouchWindow.WindowName, false);
        Close(Open(Weapon(201), true));
        Assert.Null(Ui.GetWindow(GuideTouchWindow.WindowName));            // the record is there: once only
    }

    // A match has started with a local player who holds the weapon of this skin; the player.
    private static GameEntity InAMatchHolding(int weaponSkinId)
    {
        // StartUp has to come before the entity, which is made in the session's world. The weapon
        // component is added before the skin id is written to it, and the entity becomes the local
        // player last.
        var session = Manager.Get<FightGame>()!;
        session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 5, sceneTblId = 1001, camp = 1 });
        session.StartUp();
        var local = session.world!.CreateEntity();
        local.AddComponent(GameComponentIndex.Weapon);
        local.weapon!.weaponSkinId = weaponSkinId;
        session.localPlayer = local;
        return local;
    }

    [Fact]
    public void The_guide_button_shows_the_local_players_current_weapon()
    {
        InAMatchHolding(2002);
        var w = Open(true);
        Assert.Equal(new[] { "Mode_2" }, Shown(w));
        // The guide button's true means the current weapon. It must not be taken for the new-type
        // flag, or closing would bring the touch guide.
        Assert.False(w.IsNewTypeWeaponUse);
    }

    [Fact]
    public void The_scripts_show_the_guide_for_a_weapon_type_met_the_first_time_and_an_ending_program_opens_no_touch_guide()
    {
        Preferences.DeleteKey("Guide_MetWeaponTypes");
        Preferences.DeleteKey(GuideWindow.TouchRecordKey);
        var local = InAMatchHolding(2003);
        // Asks the battle script whether to show the guide for the weapon in hand and returns its
        // answer. As a side effect the guide window opens when the answer is true.
        bool Offer()
        {
            var loaded = Manager.Get<LuaManager>()!.CallLuaFunction("load", "return require('Logic.Battle.Guides').OfferWeaponGuide()");
            var function = Assert.IsType<Engine.Scripting.ScriptFunction>(loaded![0]);
            try
            {
                return (bool)function.Call(null)![0]!;
            }
            finally
            {
                function.Release();
            }
        }

        Assert.True(Offer());
        var w = Assert.IsType<GuideWindow>(Ui.GetWindow(GuideWindow.WindowName));
        Assert.True(w.IsNewTypeWeaponUse);
        _client.Step(2);
        Assert.Equal(new[] { "Mode_3" }, Shown(w));
        // The type is stored as soon as the guide is offered, which is why the second Offer below
        // answers false.
        Assert.Equal("3", Preferences.GetString("Guide_MetWeaponTypes"));
        Close(w);
        Assert.IsType<GuideTouchWindow>(Ui.GetWindow(GuideTouchWindow.WindowName));
        Ui.DestroyWindow(GuideTouchWindow.WindowName, false);
        Assert.False(Offer());                                            // met already: the window goes unseen
        Assert.Null(Ui.GetWindow(GuideWindow.WindowName));

        // A new type's guide still open when the windows go for good brings no touch guide.
        local.weapon!.weaponSkinId = 2002;
        // Without this the earlier touch record alone would keep the touch guide away, and the
        // check after Terminate would prove nothing.
        Preferences.DeleteKey(GuideWindow.TouchRecordKey);
        Assert.True(Offer());
        Ui.Terminate();
        Assert.Null(Ui.GetWindow(GuideTouchWindow.WindowName));
        // No record is written either, so the touch guide can still be shown another time.
        Assert.False(Preferences.HasKey(GuideWindow.TouchRecordKey));
        Assert.Empty(_client.UnexpectedErrors);
    }

    [Fact]
    public void The_touch_guide_closes_just_after_its_life_time_in_real_seconds_counted_from_each_show()
    {
        // At half speed a timer on game time would need ten real seconds for a life of five, and
        // would miss the range checked below.
        Time.TimeScale = 0.5f;                                            // game-time scaling has no effect
        var w = Assert.IsType<GuideTouchWindow>(Ui.CreateWindow(GuideTouchWindow.WindowName, true, null));
        Assert.Equal(5f, w.ShowTime);
        _client.Host.StepSeconds(3f);
        // Three seconds shown and four hidden make seven, more than the life of five. The window
        // survives because the count starts again with the next Show.
        w.Hide(false);                                                    // hidden by another window meanwhile
        _client.Host.StepSeconds(4f);
        w.Show();
        double shown = Time.UnscaledTime;
        Assert.True(_client.StepUntil(() => w.deleting, 1000));
        // The lower bound rules out an early close. The two extra frames allow for the timer being
        // checked once a frame.
        Assert.InRange(Time.UnscaledTime - shown, 5.0, 5.0 + 2 * _client.Host.FrameSeconds);
        Assert.True(_client.StepUntil(() => Ui.GetWindow(GuideTouchWindow.WindowName) == null, 100));
    }
}

/// <summary>The touch guide on a client without game tables.</summary>
[Collection("Engine")]
public sealed class GuideTouchWithoutTablesTests
{
    [Fact]
    public void Without_its_configuration_row_the_touch_guide_lives_a_default_time()
    {
        using var bare = new ClientTestHost();                            // no tables at all
        // The missing row is logged as an error, so it is announced before OnCreate reads the
        // setting. The window is created without the UI manager, since OnCreate alone sets the
        // time.
        bare.ExpectError("not find game config: guide_touch_lifeTime");
        var w = new GuideTouchWindow();
        w.OnCreate(null);
        Assert.Equal(GuideTouchWindow.DefaultShowTime, w.ShowTime);
    }
}
