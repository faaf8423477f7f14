using System.Numerics;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Drawn as an overlay too; the camera is kept for callers that ask for it.</summary>
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The root of a tree of UI objects, or a nested canvas inside one. A root canvas (no canvas
/// above it) is laid over the screen: its rectangle is the screen size divided by
/// <see cref="ScaleFactor"/>, its transform scales that back to pixels. Each root canvas, and each
/// nested canvas with <see cref="OverrideSorting"/>, builds its own draw list; the lists draw in
/// ascending <see cref="SortingOrder"/>, ties in the order the canvases were enabled. A nested
/// canvas without override sorting draws within its parent canvas, in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static int _enableSerial;
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Camera of a screen-space-camera canvas; drawing does not depend on it.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Name of the sorting layer; kept for callers, the order within layers is <see cref="SortingOrder"/>.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Draw order among canvases (root canvases and nested ones with override sorting).</summary>
    public int SortingOrder
    {
        get
        {
            if (!_overrideSorting && !IsRootCanvas)
            {
                var parent = ParentCanvas;
                if (parent != null) return parent.SortingOrder;
            }
            return _sortingOrder;
        }
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            CanvasManager.MarkOrderDirty();
        }
    }

    /// <summary>A nested canvas with override sorting draws by its own order, in a list of its own.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            CanvasManager.MarkOrderDirty();
        }
    }

    /// <summary>Canvas units to screen pixels; set by a canvas scaler when one is present.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Warning($"Canvas '{Name}': scale factor {value} ignored.");
                return;
            }
            _scaleFactor = value;
        }
    }

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws in a list of its own.</summary>
    public bool IsSortingCanvas => _overrideSorting || IsRootCanvas;

    /// <summary>Position of this canvas's list in the drawing order of the latest UI update (-1 when it has none).</summary>
    public int RenderOrder { get; internal set; } = -1;

    /// <summary>The triangles this canvas draws (for a sorting canvas), built by the UI update.</summary>
    public UIDrawList DrawList { get; private set; } = new();

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    internal int EnableSerial;
    internal CanvasBuild Build = new();

    protected override void Awake() => RectTransform.Of(SceneObject);

    protected override void OnEnable()
    {
        EnableSerial = ++_enableSerial;
        CanvasManager.Register(this);
    }

    protected override void OnDisable()
    {
        RenderOrder = -1;
        CanvasManager.Unregister(this);
        RectTransform.ReleaseDriven();
    }

    protected internal override void OnCloned(Component source)
    {
        DrawList = new UIDrawList();
        Build = new CanvasBuild();
    }

    /// <summary>Lays a root canvas over the screen.</summary>
    internal void FitToScreen(int width, int height)
    {
        var rt = RectTransform;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) _scaleFactor = scaler.ComputeScaleFactor(width, height);
        float s = _scaleFactor;
        rt.SetDriven(new Vector2(width / s, height / s));
        var t = Transform;
        var pos = new Vector3(width * 0.5f, height * 0.5f, 0);
        if (t.Position != pos) t.Position = pos;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1 / NonZero(parentScale.Z));
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width and fitting the height by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>Scale so the whole reference area fits: the canvas is at least the reference size.</summary>
    Expand,

    /// <summary>Scale so the reference area covers the screen: the canvas is at most the reference size.</summary>
    Shrink,
}

/// <summary>Sets the scale factor of the root canvas on the same object from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UIScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Scale factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; between them the scale blends on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sx = screenWidth / reference.X;
        float sy = screenHeight / reference.Y;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink:
                return MathF.Max(sx, sy);
            default:
                float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                float log = (1 - match) * MathF.Log2(sx) + match * MathF.Log2(sy);
                return MathF.Pow(2, log);
        }
    }
}

/// <summary>
/// Alpha, interactivity and raycast blocking for every graphic and control below it. Values
/// multiply (alpha) or combine with AND (the flags) with the groups above, unless
/// <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups at and above an object allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}

/// <summary>Lets the event system hit the graphics of the canvas on the same object.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Graphics seen from behind (mirrored by a negative scale) are not hit when set.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
