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

    internal static void ResetSerial() => _enableSerial = 0;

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
