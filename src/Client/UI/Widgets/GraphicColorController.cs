using Engine;
using Engine.UI;

/// <summary>Pushes its tint onto the canvas-renderer colour of the graphics below it that were active when it was created.</summary>
public sealed class GraphicColorController : Behaviour
{
    private Color color = Color.White;
    private Color lastColor = Color.White;
    private Graphic[]? graphics;

    public Color Color
    {
        get => color;
        set
        {
            color = lastColor = value;
            if (graphics == null) Init();
            foreach (var g in graphics!) g.CanvasRendererColor = value;
        }
    }

    // Collected before the first frame rather than at wake-up: an object being activated wakes
    // before its children count as active.
    protected override void Start()
    {
        if (graphics == null) Init();
    }

    public void Init() => graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: false);

    protected override void LateUpdate()
    {
        float dr = lastColor.R - color.R, dg = lastColor.G - color.G, db = lastColor.B - color.B, da = lastColor.A - color.A;
        if (dr * dr + dg * dg + db * db + da * da >= 1e-10f) Color = color;
    }

    /// <summary>The setting as an animation clip or the layout writes it, without applying it.</summary>
    public void SetSetting(Color value) => color = value;
}
