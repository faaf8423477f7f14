using Common;
using Engine;
using Engine.UI;

/// <summary>
/// Fills the bar image of the child "Foreground" to a value between 0 and 1. A sliced bar draws
/// with its own copy of the material "Material/ProgressBar", whose "fillAmount" is the texture u
/// up to which the sprite is drawn, so the borders keep their proportions while the middle fills.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    public const string MaterialPath = "Material/ProgressBar";

    private Image? _foreground;
    private Material? _mtrlForeground;
    private float _value = 1f;

    public Image? foreground
    {
        get
        {
            if (_foreground == null) _foreground = Transform.Find("Foreground")?.SceneObject.GetComponent<Image>();
            return _foreground;
        }
    }

    public Material? mtrlForeground => foreground == null ? null : _mtrlForeground;

    public float value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Fresh();
        }
    }

    /// <summary>The distance in canvas units from the bar's left edge to the end of the fill.</summary>
    public float CursorOffsetX => (foreground?.GetPixelAdjustedRect().Width ?? 0f) * value;

    protected override void Awake()
    {
        _foreground = Transform.Find("Foreground")?.SceneObject.GetComponent<Image>();
        if (_foreground == null || _foreground.Type != ImageType.Sliced) return;
        if (Manager.Get<AssetsManager>()?.Load(MaterialPath, typeof(Material)) is not Material asset) return;
        _mtrlForeground = new Material(asset);
        _foreground.Material = _mtrlForeground;
    }

    protected override void OnEnable() => Fresh();

    public void Fresh()
    {
        var image = foreground;
        if (image == null) return;
        if (image.Type == ImageType.Sliced) CalculatePostion();
        else image.FillAmount = value;
    }

    public void CalculatePostion()
    {
        var image = foreground;
        var sprite = image?.Sprite;
        var material = mtrlForeground;
        if (image == null || sprite == null || material == null) return;
        float l = sprite.Border.X, r = sprite.Border.Z, s = sprite.Rect.Width;
        float w = image.GetPixelAdjustedRect().Width;
        float d = w * value;
        float lf = s > 0 ? l / s : 0, rf = s > 0 ? r / s : 0;
        float e;
        if (d < l) e = lf * (d / l);
        else if (w - d < r) e = 1 - rf * ((w - d) / r);
        // A bar no wider than its two borders has no middle to stretch.
        else if (w - l - r <= 0) e = lf;
        else e = lf + (1 - lf - rf) * ((d - l) / (w - l - r));
        float tw = sprite.Texture?.Width ?? 0;
        material.SetFloat("fillAmount", tw > 0 ? sprite.Rect.X / tw + e * sprite.Rect.Width / tw : e);
    }
}
