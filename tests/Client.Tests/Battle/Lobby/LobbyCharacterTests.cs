using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using Korvane;
using Korvane.ECS;
using Korvane.Manager;
using TestSupport;

namespace Client.Tests.Battle.Lobby;

/// <summary>
/// The lobby's character on a booted client: the lobby stage builds the lobby corner and the
/// character in its skin with the lobby controller, and the player control walks it through its
/// cycle on the fixed step, paused and resumed by the bag events.
/// </summary>
[Collection("Engine")]
public sealed class LobbyCharacterTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public LobbyCharacterTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    private LobbyPlayerControl EnterLobby()
    {
        Manager.Get<StageManager>()!.SwitchToStage(GlobalConst.LobbyStage, null);
        Assert.True(_client.StepUntil(() => SceneObject.Find("LobbyScene") != null, 200), "the lobby corner was not built");
        var stand = SceneObject.Find("LobbyScene")!.Transform.Find("LobbyPlayer")!;
        var control = stand.SceneObject.GetComponent<LobbyPlayerControl>()!;
        _client.Step(2);
        return control;
    }

    private static void Bag(UILocalEvent e) => LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)e, null);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void TheLobbyShowsTheDressedCharacterAndRunsItsCycle()
    {
        var control = EnterLobby();
        var stand = control.Transform;
        var character = stand.Find("Node/character")!;
        var modelNode = stand.Find(LobbyPlayerControl.ModelNodePath)!.SceneObject;
        var animator = modelNode.GetComponent<Animator>()!;
        Assert.Same(animator, control.animator);
        Assert.Equal("AC_Player1_Lobby", animator.Controller!.Name);
        Assert.True(modelNode.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.VertexCount > 0);
        // The battle's head-up pieces are gone from the lobby model, and the foot dust is hidden.
        Assert.All(new[] { "Billboard", "PlayerInfoRoot", "HpInfo" }, n => Assert.Null(character.Find(n)));
        Assert.Null(character.SceneObject.GetComponent<ActorView>());
        Assert.False(stand.Find(LobbyPlayerControl.FootDustPath)!.SceneObject.ActiveSelf);
        // The model's own shadow is the one the walk hides while the character lies down.
        var shadow = control.ShadowPlane!;
        Assert.Same(character.Find("ShadowPlane")!.SceneObject, shadow);
        Assert.True(shadow.ActiveSelf);

        // Idle for a whole number of seconds from the scene's 4 to 8, then out along the waypoints.
        double pause = control.m_UpdateInternal;
        Assert.Equal((4, 8), (control.MinRandTime, control.MaxRandTime));
        Assert.InRange(pause, 4, 8);
        Assert.Equal(Math.Floor(pause), pause);
        var path = control.waypoint!;
        Near(path[0]!.Position, stand.Position);
        _client.Host.StepSeconds((float)pause - 0.5f);
        Assert.Equal(0, control.step);
        Assert.True(_client.StepUntil(() => control.step == 1, 100));
        Assert.True(animator.GetBool("Walk"));
        Assert.False(animator.GetBool("Idle"));

        // Lies down at the last waypoint, facing its way, for 8.5 seconds.
        Assert.True(_client.StepUntil(() => control.step == 2, 2000));
        Near(path[^1]!.Position, stand.Position);
        Near(path[^1]!.Forward, stand.Forward);
        Assert.True(animator.GetBool("ToBed"));
        Assert.False(shadow.ActiveSelf);
        _client.Host.StepSeconds(8f);
        Assert.Equal(2, control.step);
        Assert.True(_client.StepUntil(() => control.step == 3, 100));
        Assert.False(animator.GetBool("ToBed"));
        Assert.True(shadow.ActiveSelf);

        // Back at the first waypoint it idles again for the same pause.
        Assert.True(_client.StepUntil(() => control.step == 0, 2000));
        Near(path[0]!.Position, stand.Position);
        Assert.True(animator.GetBool("Idle"));
        Assert.Equal(pause, control.m_UpdateInternal);
    }

    [Fact]
    public void TheBagOpenedDuringTheWalkResetsTheCharacterAndClosingItResumes()
    {
        var control = EnterLobby();
        var stand = control.Transform;
        var animator = control.animator!;
        var lobby = animator.Controller;
        var start = control.startPosition;
        var startDir = control.startDir;
        _client.Host.StepSeconds((float)control.m_UpdateInternal + 1.5f);
        Assert.Equal(1, control.step);
        Assert.True(Vector3.Distance(start, stand.Position) > 0.1f, "the character has not walked");

        Bag(UILocalEvent.Korvane_ECS_UI_Bag_Open);
        Assert.True(control.isPause);
        Assert.Equal((0, 0, 0f), (control.step, control.waymark, control.lerpmark));
        Near(start, stand.Position);
        Near(Vector3.UnitZ, stand.Forward);
        Assert.Same(control.lastRuntimeAnimatorController, animator.Controller);
        Assert.NotSame(lobby, animator.Controller);
        Assert.Equal((false, false, true), (animator.GetBool("Walk"), animator.GetBool("ToBed"), animator.GetBool("Idle")));
        // Paused: nothing moves however long the bag stays open.
        _client.Host.StepSeconds(30f);
        Near(start, stand.Position);
        Assert.Equal(0, control.step);

        Bag(UILocalEvent.Korvane_ECS_UI_Bag_Close);
        Assert.False(control.isPause);
        Near(startDir, stand.Forward);
        Assert.Same(lobby, animator.Controller);
        // The idle wait starts anew: the full pause passes before the walk.
        _client.Host.StepSeconds((float)control.m_UpdateInternal - 0.5f);
        Assert.Equal(0, control.step);
        Assert.True(_client.StepUntil(() => control.step == 1, 100));

        // Destroyed, it no longer listens.
        EngineObject.Destroy(control.SceneObject);
        _client.Step();
        Bag(UILocalEvent.Korvane_ECS_UI_Bag_Open);
    }

    // The screen box of the character's head (helmet included) as the lobby camera draws it: pixels from the bottom left.
    private static Rect HeadOnScreen(Camera camera, Transform head)
    {
        var right = camera.Transform.Right;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var offset in new[] { right * 0.15f, -right * 0.15f, Vector3.UnitY * 0.3f, -Vector3.UnitY * 0.05f })
        {
            var p = camera.WorldToScreenPoint(head.Position + offset);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void ThroughItsCycleTheCharacterStandsUprightOffTheBedAndHisHeadKeepsClearOfThePlayerPanel(int width, int height)
    {
        Screen.SetActualSize(width, height);
        var control = EnterLobby();
        var stand = control.Transform;
        var scene = SceneObject.Find("LobbyScene")!.Transform;
        var camera = scene.Find("LobbyCamera")!.SceneObject.GetComponent<Camera>()!;
        var root = stand.Find(LobbyPlayerControl.ModelNodePath + "/Root")!;
        var head = root.Find("Hips/Spine/Chest/Neck/Head")!;
        var window = Manager.Get<UIManager>()!.GetWindow("LobbyWindow")!;
        Assert.True(_client.StepUntil(() => window.IsShowed(), 200), "the lobby window is not shown");
        var panel = window.gameObject!.Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!;
        var bed = scene.Find("Waypoints/W" + (control.waypoint!.Length - 1) + "/Bed")!.SceneObject.GetComponent<MeshRenderer>()!;
        var screen = new Rect(0, 0, width, height);

        // Standing on his stand, the bed does not show under his feet as a stand would: its middle is
        // left of his shoulders on the screen.
        var shoulder = camera.WorldToScreenPoint(stand.Position - camera.Transform.Right * 0.3f);
        var bedMiddle = camera.WorldToScreenPoint(bed.Bounds.Center);
        Assert.True(bedMiddle.X < shoulder.X, $"the bed's middle {bedMiddle} shows behind the standing character, whose left side is at {shoulder}");

        // Out to the bed, lying there and back to the stand, every frame.
        bool lay = false, back = false;
        int frames = 0;
        while (!back && frames++ < 3000)
        {
            _client.Step();
            var box = HeadOnScreen(camera, head);
            Assert.False(Overlap(box, panel.WorldBounds), $"frame {frames}, step {control.step}: the head {box} is under the panel {panel.WorldBounds}");
            Assert.True(box.XMin >= screen.XMin && box.XMax <= screen.XMax, $"frame {frames}: the head {box} is off the screen");
            bool upright = Vector3.Transform(Vector3.UnitY, root.Rotation).Y > 0.95f;
            if (!upright)
            {
                // He lies only on the bed, at the last waypoint; getting up takes the first steps of the walk back.
                Assert.True(Vector3.Distance(control.waypoint![^1]!.Position, stand.Position) < 0.8f, $"frame {frames}, step {control.step}: lying at {stand.Position}");
                lay = true;
            }
            back = lay && control.step == 0 && upright;
        }
        Assert.True(back, $"the cycle did not come round in {frames} frames (lay down: {lay})");
        Near(control.startPosition, stand.Position);
    }

    private static object?[] Lua(string code)
    {
        var chunk = (Engine.Scripting.ScriptFunction)Manager.Get<LuaManager>()!.CallLuaFunction("load", code)![0]!;
        var answer = chunk.Call()!;
        chunk.Release();
        return answer;
    }

    [Theory]
    [InlineData(4002, 2, 3003)]
    [InlineData(0, 1, 3001)]
    public void TheLobbyShowsTheRoleTheLoginAnswerNamedInTheSkinsItWears(int roleItem, int actorRow, int skin)
    {
        // The lobby's login answer names the chosen role among the player's roles, each with its worn skin items.
        if (roleItem != 0)
        {
            Lua($$"""
                local Codec = require("Protocol.Codec")
                local function role(item, skin)
                  return { actorItemId = item, equipItemTypeList = { { equipItemType = 1, equipItemList = { { itemId = skin } } } } }
                end
                -- The answer is taken on the way into the lobby only.
                local Flow = require("Logic.Lobby.Flow")
                Flow.player = { playerId = 7 }
                Flow.state = "lobbyLogin"
                local body = Codec.Encode("Lobby2CLoginRes", { playerId = 7, playerDataSet = { playerActorEquipData = { actorEquipDataList =
                  { curActorItemId = {{roleItem}}, actorEquipList = { role(4001, 3001), role({{roleItem}}, {{skin}}) } } } } })
                OnPeerMsg({{(int)PbProtocol.EServiceType.LobbyService}}, body, {{(int)PbProtocol.MSGID_SERVICE_LOBBY.MSGID_LOBBY2C_LOGIN_RES}})
                """);
        }
        EnterLobby();
        var answer = Lua("""
            local m = require("Logic.Windows").LobbyModel
            local worn = {}
            for i = 0, m._skinEquips.Count - 1 do worn[#worn + 1] = m._skinEquips[i].tblId end
            return m.actorInfo.tblId, table.concat(worn, ","), m.root.Name
            """);
        Assert.Equal(actorRow, Convert.ToInt32(answer[0]));
        Assert.Contains(skin.ToString(System.Globalization.CultureInfo.InvariantCulture), ((string)answer[1]!).Split(','));
        Assert.Equal("Node", answer[2]);
    }

    [Fact]
    public void ARoleTheTablesDoNotKnowShowsTheDefaultCharacter()
    {
        Lua("require('Logic.Lobby.Flow').player = { actor = { itemId = 9999, skins = { 3003 } } }");
        EnterLobby();
        Assert.Equal(1, Convert.ToInt32(Lua("""return require("Logic.Windows").LobbyModel.actorInfo.tblId""")[0]));
    }

    // A stand of its own with the lobby character's nodes: the player control finds them and the lobby controller.
    private (LobbyPlayerControl Control, Animator Animator) Stand(Vector3[]? waypoints, int min = 10, int max = 20)
    {
        var root = new SceneObject("Stand");
        root.SetActive(false);
        var model = new SceneObject("ModelNode");
        var character = new SceneObject("character");
        var node = new SceneObject("Node");
        model.Transform.SetParent(character.Transform, false);
        character.Transform.SetParent(node.Transform, false);
        node.Transform.SetParent(root.Transform, false);
        new SceneObject("ShadowPlane").Transform.SetParent(character.Transform, false);
        var animator = model.AddComponent<Animator>();
        var control = root.AddComponent<LobbyPlayerControl>();
        control.MinRandTime = min;
        control.MaxRandTime = max;
        if (waypoints != null)
        {
            control.waypoint = new Transform?[waypoints.Length];
            for (int i = 0; i < waypoints.Length; i++)
            {
                var w = new SceneObject("W" + i);
                w.Transform.Position = waypoints[i];
                control.waypoint[i] = w.Transform;
            }
        }
        root.SetActive(true);
        return (control, animator);
    }

    [Fact]
    public void ShortAndMissingPathsAndReversedPauseBounds()
    {
        // A single waypoint: after the pause the character lies down where it stands, and idles again 8.5 s later.
        var (single, singleAnimator) = Stand([new Vector3(1, 0, 1)], 3, 3);
        _client.Step();
        Assert.Equal(3, single.m_UpdateInternal);
        Assert.Equal("AC_Player1_Lobby", singleAnimator.Controller!.Name);
        Assert.True(_client.StepUntil(() => single.step == 2, 400));
        Assert.True(singleAnimator.GetBool("ToBed"));
        Assert.False(single.ShadowPlane!.ActiveSelf);
        Near(Vector3.Zero, single.Transform.Position);
        Assert.True(_client.StepUntil(() => single.step == 0, 600));
        Assert.True(singleAnimator.GetBool("Idle"));

        // Two waypoints at one place: the leg takes one fixed step.
        var (same, _) = Stand([new Vector3(2, 0, 0), new Vector3(2, 0, 0)], 1, 1);
        _client.Step();
        Assert.True(same.SetDir(new Vector3(2, 0, 0), new Vector3(2, 0, 0)));
        Assert.Equal(0f, same.lerpmark);

        // A leg of 3 units at 1.5 units a second takes 2 s of fixed steps.
        same.speed = 1.5f;
        int steps = 1;
        while (!same.SetDir(Vector3.Zero, new Vector3(3, 0, 0))) steps++;
        Assert.Equal((int)Math.Round(2f / Time.FixedDeltaTime), steps);
        Near(new Vector3(3, 0, 0), same.Transform.Position);

        // No path: logged at start, and the character stays idle instead of walking nowhere.
        _client.ExpectError("LobbyPlayerControl waypoint == null");
        var (none, _) = Stand(null, 20, 10);
        _client.Step();
        Assert.Equal(20, none.m_UpdateInternal);
        _client.Host.StepSeconds(25f);
        Assert.Equal(0, none.step);
        Assert.True(_client.Logged(LogType.Error, "LobbyPlayerControl waypoint == null"));
    }

    [Fact]
    public void PauseWithoutAnAnimatorIsLogged()
    {
        var root = new SceneObject("Bare");
        var control = root.AddComponent<LobbyPlayerControl>();
        control.waypoint = [];
        _client.Step(3);
        Assert.Null(control.animator);
        _client.ExpectError("this.animator == null");
        control.PauseAndReset();
        Assert.True(_client.Logged(LogType.Error, "this.animator == null"));
        Assert.False(control.isPause);
    }
}
