using Engine;
using Engine.UI;

/// <summary>Pushes its alpha (clamped to 0..1) onto the canvas-renderer alpha of every graphic below it, every late frame.</summary>
public sealed class GraphicAlphaController : Behaviour
{
    private float alpha = 1f;
    private float lastAlpha = 1f;
    private Graphic[]? graphics;

    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = lastAlpha = value;
            if (graphics == null) Init();
            foreach (var g in graphics!) g.SetAlpha(value);
        }
    }

    public float LastAlpha => lastAlpha;

    protected override void Awake() => Init();

    public void Init() => graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true);

    protected override void OnEnable() => Alpha = Math.Clamp(alpha, 0f, 1f);

    protected override void LateUpdate() => Alpha = Math.Clamp(alpha, 0f, 1f);

    /// <summary>The setting as an animation clip or the layout writes it, without applying it.</summary>
    public void SetSetting(float value) => alpha = value;
}
