using System.Numerics;
using Common;
using Engine.UI;
using Engine;
using Korvane.ECS.GameCore;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// The lobby a player comes back to after a match, on the real launcher against the dev servers:
/// the battle scene is gone with its objects and cameras, and the lobby corner, its character and
/// its camera are there again as they were before the match.
/// </summary>
[Collection("Engine")]
public sealed class LobbyAfterMatchTests : RoadTest
{

    private static Transform? LobbyCharacter() => SceneObject.Find("LobbyScene")?.Transform.Find("LobbyPlayer/Node/character");

    // Where the lobby character stands and whether he stands up: his stand's place and facing, and his model's root bone upright.
    private static (Vector3 Place, Vector3 Facing, bool Upright) Standing()
    {
        var stand = SceneObject.Find("LobbyScene")!.Transform.Find("LobbyPlayer")!;
        var root = stand.Find(LobbyPlayerControl.ModelNodePath + "/Root")!;
        return (stand.Position, stand.Forward, Vector3.Transform(Vector3.UnitY, root.Rotation).Y > 0.95f);
    }

    // What the player sees: the enabled cameras by object name, in drawing order.
    private static string Cameras() => string.Join(",", Camera.AllEnabled.Select(c => c.SceneObject.Name));

    private static List<string> ActiveSceneRoots()
    {
        var roots = new List<SceneObject>();
        SceneManager.ActiveScene.GetRootObjects(roots);
        return [.. roots.Where(r => !r.IsDestroyed).Select(r => r.Name)];
    }

    private static Rect Bounds(Window box, string path) => box.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!.WorldBounds;

    // The team result (an outcome, a heading per camp and a line per player) is laid out inside
    // its box, and the box lies below the title and above the buttons.
    private static void ResultFitsBetweenTitleAndButtons(Window box)
    {
        var text = box.gameObject!.Transform.Find("Panel/Content")!.SceneObject.GetComponent<Text>()!;
        text.Rebuild();
        var rect = text.RectTransform.Rect;
        var lines = text.Lines;
        Assert.True(lines.Length >= 5, "the team result has " + lines.Length + " lines");
        foreach (var line in lines) Assert.InRange(line.Width, 0, rect.Width);
        // The lines are set one advance apart; all of them, each one advance tall, are in the box.
        float advance = lines[0].Baseline - lines[1].Baseline;
        Assert.InRange(lines[0].Baseline - lines[^1].Baseline + advance, 0, rect.Height);
        var content = Bounds(box, "Panel/Content");
        Assert.True(content.YMax <= Bounds(box, "Panel/Title").YMin, "the message reaches into the title");
        Assert.True(content.YMin >= Bounds(box, "Panel/BtnOk").YMax, "the message reaches into the buttons");
    }

    [Fact]
    public void After_a_matchs_result_the_battle_scene_is_gone_and_the_lobby_is_rebuilt_as_before()
    {
        Road.SignIn();
        // The launcher's clearing camera goes a second after the game is entered.
        Road.StepUntil(() => LobbyCharacter() != null && !Camera.AllEnabled.Any(c => c.SceneObject.Name == "Entry"), "the lobby character before the match");
        string lobbyCameras = Cameras();
        Assert.Contains("LobbyCamera", lobbyCameras);
        var standing = Standing();
        Assert.True(standing.Upright, "the lobby character does not stand up before the match");

        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        var fight = Manager.Get<FightGame>()!;
        Road.StepUntil(() => Stage == "BattleStage" && fight.localPlayer != null && Showing("IngameWindow"), "the arena and the HUD");
        var arena = SceneManager.GetSceneByName("Arena01");
        Assert.NotNull(arena);
        Assert.Null(SceneObject.Find("LobbyScene"));
        var battleRoots = new List<SceneObject>();
        arena.GetRootObjects(battleRoots);
        Assert.NotEmpty(battleRoots);

        long room = fight.world!.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(Road.Servers.Host.BattleBehaviour.Inspect(room, r => r.End(Road.Servers.Host.Battle.NowMs)));
        Road.StepUntil(() => Showing("MessageBox"), "the result screen");
        ResultFitsBetweenTitleAndButtons(UI.GetWindow("MessageBox")!);
        MatchRoad.Click(UI.GetWindow("MessageBox")!, "Panel/BtnOk");
        Road.StepUntil(() => Stage == "MainStage" && Showing("LobbyWindow") && LobbyCharacter() != null, "the lobby and its character after the match");

        Assert.False(arena.IsLoaded);
        Assert.Null(SceneManager.GetSceneByName("Arena01"));
        Assert.All(battleRoots, r => Assert.True(r.IsDestroyed, r.Name + " of the battle scene is still there"));
        Assert.Equal(["LobbyScene"], ActiveSceneRoots());
        Assert.Equal(lobbyCameras, Cameras());
        Assert.True(LobbyCharacter()!.SceneObject.ActiveInHierarchy);
        // The new character stands up on his stand as the one before the match did.
        Client.Step(2);
        Assert.Equal(standing, Standing());
    }
}
