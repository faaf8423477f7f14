using System.Numerics;
using Common;

/// <summary>The in-match HUD window "IngameWindow" and its respawn companion "CoolDownWindow".</summary>
public static class IngameWindow
{
    public const string WindowName = "IngameWindow";
    public const string CoolDownWindowName = "CoolDownWindow";

    /// <summary>Moves the HUD root: the pool's resting position takes the HUD off screen, the origin shows it.</summary>
    public static void MoveRoot(Vector3 position)
    {
        var view = Manager.Get<UIManager>()?.GetWindow(WindowName)?.gameObject;
        if (view == null || view.IsDestroyed) return;
        view.Transform.LocalPosition = position;
    }
}

/// <summary>Opens the in-match HUD once the battle has its local player.</summary>
public static class IngameWindowSerializer
{
    /// <summary>Creates the HUD (shown) and the respawn window (hidden) when the battle has a local player.</summary>
    public static void ShowIngameWindow()
    {
        var fight = Manager.Get<Korvane.ECS.GameCore.FightGame>();
        var ui = Manager.Get<UIManager>();
        if (fight?.localPlayer == null || fight.localPlayer.BeDestory || ui == null) return;
        ui.CreateWindow(IngameWindow.WindowName, true, null);
        ui.CreateWindow(IngameWindow.CoolDownWindowName, false, null);
    }
}
