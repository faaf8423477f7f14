/*
 * Takes each feature through one sequence of steps in which later checks depend on the state left
 * by earlier ones. Stored sensitivities are read back after a client restart, the agent's
 * isOnNavMesh flag decides whether the next placement warps, and a pointer release is judged
 * against the press before it. Picking is timed by the platform clock, while the camera moves only
 * when the client is stepped. The camera drag tests feed each finger to the UI event system and to
 * Touches, so that a press on a panel can be told from one on the scene.
 */
using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;

namespace Client.Tests.Movement;

/// <summary>Control settings per weapon and scope, the hosted bot's agent, pointer picking and the lobby camera drag.</summary>
[Collection("Engine")]
public sealed class SettingsAgentPickTests : IDisposable
{
    private readonly MovementWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static WeaponInfosData Weapon(int id, float sensitivity, float min, float max) =>
        new() { tblId = id, sensitivity = sensitivity, sensitiveMin = min, sensitiveMax = max };

    [Fact]
    public void Each_weapon_keeps_its_own_stored_sensitivity_and_scopes_share_theirs_across_a_restart()
    {
        var controls = new OperatorController();
        controls.ResetWeapon(Weapon(1001, 0.02f, 0.01f, 0.04f));
        Assert.Equal((0.02f, 0.01f, 0.04f), (controls.horizontalValue, controls.minhorizontalValue, controls.maxhorizontalValue));
        controls.horizontalValue = 0.03f;
        // Scope 0 is stored per weapon, under the weapon id, "sensitivity" and the scope:
        // "1001sensitivity0". The other scopes have no weapon id in their key, as in
        // "sensitivity3".
        controls.SetHorizontalValue(0);
        // The second weapon starts from its own default of 0.015, not from the 0.03 just stored
        // for the first.
        controls.ResetWeapon(Weapon(1002, 0.015f, 0, 0.03f));
        Assert.Equal(0.015f, controls.horizontalValue);
        controls.ResetHorizontalValue(2);
        controls.horizontalValue = 0.004f;
        controls.SetHorizontalValue(2);
        controls.horizontalValue = float.NaN;                 // never stored
        controls.SetHorizontalValue(3);
        controls.OnDestroy();

        _w.Client.Restart();
        // The fallback of -1 cannot be a stored value here, so a lost entry would show up at once.
        Assert.Equal(0.03f, Preferences.GetFloat("1001sensitivity0", -1));
        Assert.False(Preferences.HasKey("sensitivity3"));
        var again = new OperatorController();
        again.ResetWeapon(Weapon(1001, 0.02f, 0.01f, 0.04f));
        Assert.Equal(0.03f, again.horizontalValue);
        // 0.004 was stored while weapon 1002 was selected and comes back under 1001, though it is
        // below that weapon's minimum of 0.01.
        again.ResetHorizontalValue(2);
        Assert.Equal(0.004f, again.horizontalValue);
        again.ResetHorizontalValue(1);
        Assert.Equal(0.01f, again.horizontalValue);
        // A null weapon leaves the current value as it is.
        again.ResetWeapon(null);
        Assert.Equal(0.01f, again.horizontalValue);
    }

    /// <summary>
    /// Builds a flat square mesh at y 0, from -10 to 10 on x and z, as a single polygon. Points
    /// such as (50, 0, 50) lie far outside it.
    /// </summary>
    private static void Floor()
    {
        var verts = new List<Vector3> { new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10) };
        var data = NavMeshData.Build("Floor", verts, new List<int[]> { new[] { 0, 1, 2, 3 } }, new List<(int, int, int, int)>());
        new SceneObject("NavMesh").AddComponent<NavMeshSurface>().Data = data;
    }

    [Fact]
    public void A_placement_warps_the_agent_onto_the_mesh_once_until_a_stun_takes_it_off()
    {
        Floor();
        var bot = _w.Actor(21, new Vector3(1, 3, 1), 31, 8);
        var agent = bot.agentComponent!;
        // The requested point is half a unit above the mesh and the root ends at y 0: the agent
        // goes to the sampled mesh point, not to the point given.
        agent.ChangeToNavMesh(new Vector3(1, 0.5f, 1));
        var nav = agent.agent!;
        Assert.True(agent.isOnNavMesh);
        Assert.True(nav.IsOnNavMesh);
        Assert.Equal(new Vector3(1, 0, 1), MovementWorld.RootOf(bot));
        Assert.NotNull(bot.transformComponent!.root!.SceneObject.GetComponent<Korvane.ECS.AI.AgentLinkMover>());

        // The root is moved by hand first, so that a second warp would be visible as a jump away
        // from (5, 0, 5).
        bot.transformComponent.root.Position = new Vector3(5, 0, 5);
        agent.ChangeToNavMesh(new Vector3(-3, 0, -3));            // on the mesh already: no warp
        Assert.Equal(new Vector3(5, 0, 5), MovementWorld.RootOf(bot));

        nav.IsStopped = true;                                     // what a stun does
        // Clearing the flag is what allows the next call to warp; that call also starts the
        // stopped agent again.
        agent.isOnNavMesh = false;
        agent.ChangeToNavMesh(new Vector3(-3, 0, -3));
        Assert.Equal(new Vector3(-3, 0, -3), MovementWorld.RootOf(bot));
        Assert.False(nav.IsStopped);

        // The error must be announced before the call that logs it. The flag ends up true even
        // when sampling fails.
        _w.Client.ExpectError("SamplePostionInNavMesh failed!");
        agent.isOnNavMesh = false;
        agent.ChangeToNavMesh(new Vector3(50, 0, 50));            // far from the mesh: warped to the point itself
        Assert.Equal(new Vector3(50, 0, 50), MovementWorld.RootOf(bot));
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Removing_the_agent_of_a_hosted_bot_destroys_its_AI_entity_and_agent()
    {
        var bot = _w.Actor(22, Vector3.Zero, 31);
        var agent = bot.agentComponent!;
        // The AI entity is created under the bot's index, and aiIndex has to hold the same value
        // for the removal to find it.
        agent.aiIndex = bot.Index;
        agent.aIInfosData = new AIInfosData { tblId = 1 };
        var ai = _w.Fight.aIModule!.CreateEntity(bot.Index);
        _w.Client.ExpectError("SamplePostionInNavMesh failed!");   // no mesh in this scene
        agent.ChangeToNavMesh(Vector3.Zero);
        var nav = agent.agent!;
        bot.RemoveComponent(GameComponentIndex.Agent);
        // Destruction is checked after a client step, not straight after the component is removed.
        _w.Client.Step();
        Assert.True(ai.BeDestory);
        Assert.True(nav.IsDestroyed);
        var loose = new AgentComponent();
        loose.ChangeToNavMesh(Vector3.One);                        // no owner, no agent: nothing
        Assert.Null(loose.agent);
    }

    /// <summary>
    /// Writes each callback as one word and the object's name into a single list, so that kind,
    /// target and order are compared together.
    /// </summary>
    private sealed class Picks
    {
        public readonly List<string> Calls = new();
        public PickHelper Helper { get; }

        public Picks()
        {
            Helper = new PickHelper
            {
                onLeftPickDown = (p, o) => Calls.Add("down " + o.Name),
                onLeftPickUp = (p, o) => Calls.Add("up " + o.Name),
                onLeftPick = (p, o) => Calls.Add("pick " + o.Name),
                onLeftDoublePick = (p, o) => Calls.Add("double " + o.Name),
                onLeftLongPick = (p, o) => Calls.Add("long " + o.Name),
            };
        }
    }

    [Fact]
    public void Picking_reports_press_release_click_double_click_and_long_press()
    {
        var picks = new Picks();
        var h = picks.Helper;
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var clock = DateTime.UnixEpoch.AddDays(1);
        void At(double seconds) => _w.Client.Platform.ClockUtc = clock.AddSeconds(seconds);
        At(0);
        h.OnPickDown(0, Vector3.Zero, a);
        At(0.2);
        // A release 0.2 units away after 0.2 s still counts as a click. The later release at (1,
        // 1, 1), about 1.73 units away, does not.
        h.OnPickUp(0, new Vector3(0.2f, 0, 0), a);
        At(0.5);
        h.OnPickDown(0, Vector3.Zero, a);
        h.OnPickUp(0, Vector3.Zero, a);                       // second click 0.3 s later: a double click
        At(0.6);
        h.OnPickDown(0, Vector3.Zero, a);
        // A release is always reported for the object it happens on, but a click needs the press
        // and the release on the same object, so only "up B" is added.
        h.OnPickUp(0, Vector3.Zero, b);                       // released on another object
        h.OnPickUp(0, Vector3.One, a);                        // too far from the press point
        At(1.0);
        h.OnPickDown(0, Vector3.Zero, b);
        At(2.0);
        // The long press replaces the click: the list has "long B" and no "pick B".
        h.OnPickUp(0, Vector3.Zero, b);                       // held a second: long press, reported on release
        Assert.Equal(new[]
        {
            "down A", "up A", "pick A",
            "down A", "up A", "pick A", "double A",
            "down A", "up B", "up A",
            "down B", "up B", "long B",
        }, picks.Calls);
    }

    [Fact]
    public void The_lobby_camera_sits_back_along_its_view_and_pinching_stays_within_its_bounds()
    {
        var obj = new SceneObject("LobbyCamera");
        obj.Transform.Position = new Vector3(0, 5, 0);
        obj.AddComponent<Camera>();
        var drag = obj.AddComponent<CameraTouchMove>();
        _w.Client.Step();
        // The camera starts at distance 10 and looks along +z, so the first step moves it from z 0
        // to z -10.
        Assert.Equal(new Vector3(0, 5, -10), obj.Transform.Position);
        Touches.MouseAsTouch = false;
        Touches.SetTouch(0, new Vector2(100, 100), true);
        Touches.SetTouch(1, new Vector2(200, 100), true);
        // This step lets the camera see both fingers 100 pixels apart before the gap starts to
        // change.
        _w.Client.Step();
        for (int i = 0; i < 20; i++)
        {
            Touches.SetTouch(1, new Vector2(300 + 200 * i, 100), true);   // spreading: nearer
            _w.Client.Step();
        }
        Assert.Equal(5f, drag.distance);
        // The gap shrinks from 3900 pixels to 0, more than enough to run into the far bound of 30,
        // as the spreading above ran into the near bound of 5.
        for (int i = 0; i < 40; i++)
        {
            Touches.SetTouch(1, new Vector2(4000 - 100 * i, 100), true);
            _w.Client.Step();
        }
        Assert.Equal(30f, drag.distance);
    }

    /// <summary>A level lobby camera turned to look down at 45 degrees, over a screen with one UI panel at its left.</summary>
    private (CameraTouchMove Drag, Engine.UI.EventSystem Events) LobbyCameraOverUi()
    {
        var obj = new SceneObject("LobbyCamera");
        obj.Transform.Position = new Vector3(0, 5, 0);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        obj.AddComponent<Camera>();
        var drag = obj.AddComponent<CameraTouchMove>();
        var canvas = new SceneObject("Panels");
        Engine.UI.RectTransform.Of(canvas);
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.GraphicRaycaster>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = Engine.UI.RectTransform.Of(panel);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(400, 400);
        rect.AnchoredPosition = new Vector2(200, 0);                    // x 0..400 of the screen
        panel.AddComponent<Engine.UI.Image>();
        var events = new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        // Mouse input is off in both the event system and Touches, so only the fingers set by the
        // tests count.
        events.UseMouse = false;
        Touches.MouseAsTouch = false;
        _w.Client.Step();
        return (drag, events);
    }

    /// <summary>
    /// Sets the same finger in both input sources before stepping. With Touches alone, the event
    /// system would not know that the press landed on a panel.
    /// </summary>
    private void Finger(Engine.UI.EventSystem events, Vector2 at, bool down = true)
    {
        events.SetTouch(0, at, down);
        Touches.SetTouch(0, at, down);
        _w.Client.Step();
    }

    [Fact]
    public void A_pan_stops_at_its_bound_on_one_axis_while_the_other_follows()
    {
        var (drag, events) = LobbyCameraOverUi();
        // Only x is bounded tightly. The 30 moves of (-20, -10) pixels run far past that bound,
        // and the offset along z must keep growing meanwhile.
        drag.xMin = -1;
        drag.xMax = 1;
        var at = new Vector2(900, 300);
        Finger(events, at);
        var zs = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            at += new Vector2(-20, -10);
            Finger(events, at);
            zs.Add(drag.m_CameraOffset.Z);
        }
        Assert.Equal(1f, MathF.Abs(drag.m_CameraOffset.X), 4);          // held at the bound
        // The pan stays horizontal although the camera looks down at 45 degrees.
        Assert.Equal(0f, drag.m_CameraOffset.Y);
        Assert.True(MathF.Abs(zs[^1]) > MathF.Abs(zs[5]) + 1, $"z {zs[5]} -> {zs[^1]}");   // still following
        Finger(events, at, down: false);
        // The camera sits back from its panned place along its view.
        var forward = Vector3.Transform(Vector3.UnitZ, drag.Transform.Rotation);
        // Forward is about (0, -0.71, 0.71) here, so a distance of 10 puts the camera some 7.1
        // units above and 7.1 behind its panned place.
        var expected = new Vector3(0, 5, 0) + drag.m_CameraOffset - forward * drag.distance;
        Assert.True(Vector3.Distance(expected, drag.Transform.Position) < 1e-3f, drag.Transform.Position.ToString());
    }

    [Fact]
    public void A_drag_begun_on_a_panel_pans_nothing_even_over_the_scene_and_one_begun_on_the_scene_pans()
    {
        var (drag, events) = LobbyCameraOverUi();
        var at = new Vector2(200, 360);                                  // on the panel
        Finger(events, at);
        // The panel ends at x 400, which the finger reaches on the fifth move; it goes on to x
        // 1200 without panning, because where the press began decides for the whole drag.
        for (int i = 0; i < 20; i++)
        {
            at += new Vector2(40, 0);                                    // out over the scene
            Finger(events, at);
        }
        Assert.Equal(Vector3.Zero, drag.m_CameraOffset);
        // The finger is lifted and one more step is run, so that the next press begins a new drag.
        Finger(events, at, down: false);
        _w.Client.Step();

        at = new Vector2(900, 360);
        Finger(events, at);
        for (int i = 0; i < 5; i++)
        {
            at += new Vector2(40, 0);
            Finger(events, at);
        }
        Assert.NotEqual(0f, drag.m_CameraOffset.X);
    }
}
