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
/// window host sets it. While the player plays the pointer is captured: the mouse alone turns the
/// view, a fraction of a degree per pixel, without firing or zooming; the left button fires until
/// it goes up, in the automatic fire mode (where the aiming system lets go of the trigger when no
/// enemy is under the crosshair) as in the manual one, and the right one zooms, both while the view
/// turns; a window over the HUD gives the pointer back.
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
    public void The_mouse_turns_the_view_by_itself_and_its_buttons_fire_and_zoom_while_it_turns(int fireMode)
    {
        _client.Boot();
        // A device that has met every weapon type: no weapon guide comes over the HUD.
        Preferences.SetString("Guide_MetWeaponTypes", "1,2,3,4,5");
        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Assert.False(Cursor.Captured);                                  // the lobby's pointer is free
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        var fight = Manager.Get<FightGame>()!;
        StepUntil(() => fight.localPlayer is { weapon.magazine: > 0, mainCameraComponent.mainCamera: not null }
            && UI.GetWindow(IngameWindow.WindowName) is { } h && h.IsShowed(), "the armed local player and the HUD");
        var local = fight.localPlayer!;
        var weapon = local.weapon!;
        Assert.True(weapon.autoShoot);                                   // the sample rifle: the auto-trigger applies to it
        OperatorController.Instance.autoFire = fireMode;                 // as the settings window sets it
        var forward = local.forwardComponent!;
        StepUntil(() => Cursor.Captured, "the pointer captured for play");

        // The mouse alone: sideways the view turns a fraction of a degree per pixel, as a hand at
        // the desk can aim (the sample weapon's sensitivity), with nothing fired or zoomed.
        var at = Input.MousePosition;
        int before = weapon.remainCount;
        var angles = forward.EulerAngle;
        bool pulled = false, zoomed = false;
        for (int i = 1; i <= 20; i++)
        {
            at += new Vector2(4f, 0);
            Input.SetMousePosition(at);
            _client.Step();
            if (fireMode == 1) pulled |= weapon.isTrigger;
            zoomed |= weapon.isTriggerZoom;
        }
        float perPixel = MathF.Abs(forward.EulerAngle.Y - angles.Y) / 80f;
        Assert.InRange(perPixel, 0.1f, 1f);
        Assert.False(pulled || zoomed);
        if (fireMode == 1) Assert.Equal(before, weapon.remainCount);

        // Up to the view's upper limit, where no one stands under the crosshair; there the left
        // button fires, every frame it is held, also while the view keeps turning.
        for (int i = 1; i <= 30; i++)
        {
            at += new Vector2(0, 8f);
            Input.SetMousePosition(at);
            _client.Step();
        }
        Assert.Equal(OperatorController.CameraMinAngle, forward.EulerAngle.X, 0.01f);
        before = weapon.remainCount;
        Input.SetMouseButton(0, true);
        int released = 0;
        for (int i = 1; i <= 60; i++)
        {
            at += new Vector2(i % 2 == 0 ? 3f : -3f, 0);
            Input.SetMousePosition(at);
            _client.Step();
            if (i > 1 && !weapon.isTrigger) released++;
        }
        Assert.Equal(0, released);
        Assert.True(before - weapon.remainCount >= 6, $"rounds {before} -> {weapon.remainCount} held on");

        // Up: the trigger goes and no more rounds are spent.
        Input.SetMouseButton(0, false);
        _client.Step(2);
        Assert.False(weapon.isTrigger);
        int left = weapon.remainCount;
        _client.Step(30);
        Assert.Equal(left, weapon.remainCount);

        // The right button zooms (the rifle's zoom action) while the view turns on.
        angles = forward.EulerAngle;
        Input.SetMouseButton(1, true);
        for (int i = 1; i <= 10; i++)
        {
            at += new Vector2(-4f, 0);
            Input.SetMousePosition(at);
            _client.Step();
        }
        Assert.True(weapon.isTriggerZoom);
        Assert.NotEqual(angles.Y, forward.EulerAngle.Y);
        Input.SetMouseButton(1, false);
        _client.Step(2);
        Assert.False(weapon.isTriggerZoom);

        // A window over the HUD gives the pointer back: the mouse no longer turns the view, and
        // its buttons are the window's.
        UI.ShowWindow("BattleInfoWindow");
        StepUntil(() => !Cursor.Captured, "the pointer given back");
        angles = forward.EulerAngle;
        for (int i = 1; i <= 10; i++)
        {
            at += new Vector2(6f, 0);
            Input.SetMousePosition(at);
            _client.Step();
        }
        Assert.Equal(angles, forward.EulerAngle);
        Input.SetMouseButton(0, true);
        _client.Step(2);
        Assert.False(weapon.isTrigger);
        Input.SetMouseButton(0, false);
        UI.HideWindow("BattleInfoWindow");
        StepUntil(() => Cursor.Captured, "the pointer captured again");
        Assert.Empty(_client.UnexpectedErrors);
    }
}
