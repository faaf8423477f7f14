using System.Numerics;
using Common;
using DevServer;
using Engine;
using Engine.UI;
using Korvane;
using Korvane.ECS.GameCore;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>
/// The mouse at the desk in a match on the dev servers, through the engine's input state as the
/// window host sets it: the left button held over the arena's right half turns the view with the
/// pointer, a fraction of a degree per pixel, and keeps the weapon firing until it goes up, in the
/// automatic fire mode (where the aiming system lets go of the trigger when no enemy is under the
/// crosshair) as in the manual one.
/// </summary>
[Collection("Engine")]
public sealed class DesktopMouseFireTests : IDisposable
{
    private readonly DevServerFixture _servers = new();
    private readonly ClientTestHost _client = new();

    public DesktopMouseFireTests()
    {
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = _servers.Host.LoginPort;
    }

    public void Dispose()
    {
        Input.SetMouseButton(0, false);
        _servers.Dispose();
        _client.Dispose();
    }

    private static UIManager UI => Manager.Get<UIManager>()!;

    private void StepUntil(Func<bool> condition, string what, Func<string>? state = null) =>
        Wait.Until(condition, what, () => _client.Step(), () => (state == null ? "" : state() + "; ")
            + "log: " + string.Join(" | ", _client.Logs.Select(l => l.Message).TakeLast(20)));

    private static void Click(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    [Theory]
    [InlineData(0)]   // automatic fire, the default
    [InlineData(1)]   // manual fire, with the fire button
    public void The_held_left_button_aims_with_the_pointer_and_fires_until_it_goes_up(int fireMode)
    {
        _client.Boot();
        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        var fight = Manager.Get<FightGame>()!;
        StepUntil(() => fight.localPlayer is { weapon.magazine: > 0, mainCameraComponent.mainCamera: not null }
            && UI.GetWindow(IngameWindow.WindowName) is { } h && h.IsShowed(), "the armed local player and the HUD");
        var local = fight.localPlayer!;
        var weapon = local.weapon!;
        Assert.True(weapon.autoShoot);                                   // the sample rifle: the auto-trigger applies to it
        OperatorController.Instance.autoFire = fireMode;                 // as the settings window sets it
        var forward = local.forwardComponent!;

        // The pointer lands on the arena's right half, clear of the HUD.
        var start = new Vector2(Screen.Width * 0.7f, Screen.Height * 0.65f);
        Input.SetMousePosition(start);
        StepUntil(() => !CanvasManager.Raycast(Input.MousePosition, out _), "the arena clear under the pointer", () =>
        {
            CanvasManager.Raycast(Input.MousePosition, out var under);
            return $"under the pointer {under.SceneObject?.Name} of {under.Canvas?.SceneObject.Name}";
        });
        int before = weapon.remainCount;
        var angles = forward.EulerAngle;
        Input.SetMouseButton(0, true);

        // Sideways the view turns a fraction of a degree per pixel, as a hand at the desk can aim
        // (the sample weapon's sensitivity); then dragging up turns it to its upper limit, where no
        // one stands under the crosshair.
        int released = 0;
        var at = start;
        for (int i = 1; i <= 20; i++)
        {
            at += new Vector2(4f, 0);
            Input.SetMousePosition(at);
            _client.Step();
            if (i > 1 && !weapon.isTrigger) released++;
        }
        float perPixel = MathF.Abs(forward.EulerAngle.Y - angles.Y) / 80f;
        Assert.InRange(perPixel, 0.1f, 1f);
        for (int i = 1; i <= 30; i++)
        {
            at += new Vector2(0, 8f);
            Input.SetMousePosition(at);
            _client.Step();
            if (!weapon.isTrigger) released++;
        }
        Assert.Equal(OperatorController.CameraMinAngle, forward.EulerAngle.X, 0.01f);

        // Held on: the trigger stays pulled every frame and the rounds keep going.
        int afterDrag = weapon.remainCount;
        for (int i = 0; i < 40; i++)
        {
            _client.Step();
            if (!weapon.isTrigger) released++;
        }
        Assert.Equal(0, released);
        Assert.True(before - weapon.remainCount >= 6, $"rounds {before} -> {afterDrag} after the drag -> {weapon.remainCount} held on");
        Assert.True(afterDrag > weapon.remainCount, $"no round after the drag: {afterDrag} -> {weapon.remainCount}");

        // Up: the trigger goes and no more rounds are spent.
        Input.SetMouseButton(0, false);
        _client.Step(2);
        Assert.False(weapon.isTrigger);
        int left = weapon.remainCount;
        _client.Step(30);
        Assert.Equal(left, weapon.remainCount);
        Assert.Empty(_client.UnexpectedErrors);
    }
}
