using System.Numerics;
using Engine;

/// <summary>
/// A text label that stands at a point of the world: each late frame it projects its position
/// through the main camera and places the screen label on its object centred there, hidden while
/// the point is behind the camera, beyond its far plane or behind a part of the UI.
/// </summary>
public class WorldLabel : Behaviour
{
    public string text = string.Empty;
    public Color color = Color.White;
    public int fontSize = 18;

    private ScreenLabel? _label;

    protected override void Awake()
    {
        _label = GetComponent<ScreenLabel>() ?? AddComponent<ScreenLabel>();
        // A point of the world: windows over the scene cover it.
        _label.UnderUI = true;
    }

    protected override void OnEnable()
    {
        if (_label != null) _label.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_label != null && !_label.IsDestroyed) _label.Enabled = false;
    }

    protected override void LateUpdate()
    {
        var label = _label;
        if (label == null) return;
        var cam = Camera.Main;
        if (cam == null)
        {
            label.Text = string.Empty;
            return;
        }
        var screen = cam.WorldToScreenPoint(Transform.Position);
        // Behind the camera, or beyond its far plane, where the scene draws nothing (the battle
        // pool parks the objects it keeps out there, labels and all).
        if (screen.Z <= 0 || screen.Z > cam.FarClip)
        {
            label.Text = string.Empty;
            return;
        }
        // A point behind the HUD's parts (the score strip, the clock, a button) shows no label: the
        // parts are see-through, and a name drawn under them would muddle what they show.
        if (Engine.UI.CanvasManager.Raycast(new Vector2(screen.X, screen.Y), out _))
        {
            label.Text = string.Empty;
            return;
        }
        label.Text = text;
        label.Color = color;
        label.FontSize = fontSize;
        // Screen points have their origin at the bottom left; labels at the top left.
        float width = text.Length * fontSize * 0.5f;
        label.Position = new Vector2(screen.X - width * 0.5f, Screen.Height - screen.Y - fontSize * 0.5f);
    }
}
