/*
 * Polls each frame until the launcher has entered the game and a UIManager exists, then handles
 * the request once and destroys its own object.
 */
using Common;
using Engine;

namespace Desktop;

/// <summary>Shows one window of the window table once the launcher has entered the game (the "--window" option).</summary>
internal sealed class WindowOpener : Behaviour
{
    private Startup? _launcher;
    private string _window = string.Empty;

    public static void Start(Startup launcher, string window)
    {
        var obj = new SceneObject("WindowOpener");
        obj.KeepAcrossScenes();
        var opener = obj.AddComponent<WindowOpener>();
        opener._launcher = launcher;
        opener._window = window;
    }

    protected override void Update()
    {
        if (_launcher == null || _launcher.Phase != AppLauncher.StartupPhase.GameEntered) return;
        var ui = Manager.Get<UIManager>();
        if (ui == null) return;
        // An unknown name is only logged, and an existing window is shown again instead of being
        // created a second time.
        if (!ui.GetWndProfs().ContainsKey(_window)) Log.Error("No window " + _window + " in the window table.");
        else if (ui.GetWindow(_window) is { } shown) shown.Show();
        else ui.CreateWindow(_window, true, null);
        Destroy(SceneObject);
    }
}
