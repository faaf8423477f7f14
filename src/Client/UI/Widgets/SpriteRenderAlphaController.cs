using Engine;

/// <summary>
/// Pushes its alpha (clamped to 0..1) onto the colour of every sprite renderer below it, inactive
/// ones included, whenever the setting changes (an animation clip may drive it); renderers destroyed
/// since they were collected are skipped.
/// </summary>
public sealed class SpriteRenderAlphaController : Behaviour, IAnimatedAlpha
{
    private float alpha = 1f;
    private float lastAlpha = 1f;
    private SpriteRenderer[]? graphics;

    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = lastAlpha = value;
            if (graphics == null) Init();
            foreach (var r in graphics!)
            {
                if (r == null || r.IsDestroyed) continue;
                var c = r.Color;
                r.Color = new Color(c.R, c.G, c.B, value);
            }
        }
    }

    /// <summary>The number of collected sprite renderers, 0 before they are collected.</summary>
    public int Count => graphics?.Length ?? 0;

    protected override void Awake() => Init();

    public void Init() => graphics = SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    protected override void LateUpdate()
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha != lastAlpha) Alpha = alpha;
    }

    /// <summary>The setting as an animation clip or the layout writes it, without applying it.</summary>
    public void SetSetting(float value) => alpha = value;
}
