using Common;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>
/// The built HUD layout on screens of two shapes: every part a player reads or presses keeps clear
/// of every other and of the screen's edges, with all of them shown at once (the mode-dependent
/// ones too: the mini-map and survivors of the battle ground, the fire, jet and dragon-fly buttons
/// that actions and settings show).
/// </summary>
[Collection("Engine")]
public sealed class HudLayoutTests
{
    private static readonly string[] Parts =
    [
        "DynamicRoot/Exit", "DynamicRoot/Settings", "DynamicRoot/Guide", "DynamicRoot/PartyInfo",
        "DynamicRoot/Fire", "DynamicRoot/Zoom", "DynamicRoot/Jump", "DynamicRoot/Reload", "DynamicRoot/Skill",
        "DynamicRoot/Skill/root/Text", "DynamicRoot/Throw", "DynamicRoot/Jet", "DynamicRoot/DragonFly",
        "DynamicRoot/ScoreBoard", "TimerRoot/ScoreBoard", "DynamicRoot/KillNum", "DynamicRoot/KillView",
        "TimerRoot/MiniMapRect", "StaticRoot/SurvivingBoard", "DynamicRoot/WeaponRoot", "DynamicRoot/HPPanel",
        "DynamicRoot/BuffList", "StaticRoot/JoystickStatic", "DynamicRoot/PartyMember/Member_Self", "DynamicRoot/PartyMember/Member_Enemy",
    ];

    private const float Margin = 8;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Nothing_a_player_needs_covers_another_part_or_touches_the_screens_edge(int width, int height)
    {
        using var client = new ClientTestHost();
        Screen.SetActualSize(width, height);
        client.Boot();
        var hud = Assert.IsType<IngameWindow>(Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true, null));
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        var root = hud.gameObject!.Transform;
        foreach (var path in Parts)
        {
            for (var t = root.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path); t != null && t != root; t = t.Parent) t.SceneObject.SetActive(true);
        }
        client.Step(2);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));

        var rects = Parts.ToDictionary(p => p, p => RectTransform.Of(root.Find(p)!.SceneObject).WorldBounds);
        var problems = new List<string>();
        foreach (var (path, r) in rects)
        {
            if (r.XMin < Margin || r.YMin < Margin || r.XMax > width - Margin || r.YMax > height - Margin) problems.Add($"{path} {Show(r)} at the edge");
        }
        for (int i = 0; i < Parts.Length; i++)
        {
            for (int j = i + 1; j < Parts.Length; j++)
            {
                var a = rects[Parts[i]];
                var b = rects[Parts[j]];
                if (Parts[j].StartsWith(Parts[i] + "/", StringComparison.Ordinal)) continue;   // a part's own label
                if (a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax) problems.Add($"{Parts[i]} {Show(a)} covers {Parts[j]} {Show(b)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        static string Show(Rect r) => $"[{r.XMin:F0}..{r.XMax:F0} x {r.YMin:F0}..{r.YMax:F0}]";
    }
}
