using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out against its parent's rectangle.
/// <para>
/// A UI object is an ordinary scene object: its <see cref="Engine.Transform"/> keeps the
/// hierarchy, the local position (the pivot's place in the parent's rectangle space), rotation and
/// scale; this component adds anchors, pivot and size. The anchors are fractions of the parent's
/// rectangle; <see cref="SizeDelta"/> is what the rectangle adds to the distance between the
/// anchors; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point
/// (the anchors interpolated by the pivot). The local position is the stored truth: the anchored
/// position is read from it, so moving the transform directly moves the rectangle, and when the
/// parent's rectangle changes size the local position follows so that the anchored position stays.
/// Moved under another parent, the rectangle keeps its anchored position when the move kept the
/// local values (as cloning under a parent does), and its place on the screen when the move kept
/// the world placement (the transform tells which, through an internal hook).
/// </para>
/// <para>
/// Space: a rectangle's own space has its origin at the pivot (so <see cref="Rect"/> starts at
/// -pivot × size). A root canvas puts its space on the screen in pixels (origin bottom-left, y
/// up) divided by its scale factor, so world positions of UI objects are screen pixels.
/// </para>
/// Changes of the parent's size are picked up lazily: on the next read of this rectangle or at
/// the next UI update, whichever comes first.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchorRef;
    private bool _movedKeepingLocal;

    static RectTransform() => Transform.ParentChanged = OnParentChanged;

    // Counts the events after which a rectangle validated before may be out of date: a rectangle
    // that changed (a parent's change reaches its children at their next validation), a transform
    // that moved to another parent, a rectangle component made or removed, a root that stopped
    // fitting the screen. A rectangle validated since the last of them is up to date, so reading
    // it again skips the walk up its parents.
    private static int _changes;
    private int _validatedAt = -1;

    public RectTransform() => _changes++;

    internal static void ResetChanges() => _changes = 0;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _validatedAt = -1;
        _changes++;
    }

    internal override void DestroyNow()
    {
        if (!IsDestroyed) _changes++;
        base.DestroyNow();
    }

    private static void OnParentChanged(Transform t, bool keptWorldPlacement)
    {
        _changes++;
        var so = t.SceneObject;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is RectTransform rt)
            {
                rt._movedKeepingLocal = !keptWorldPlacement;
                return;
            }
        }
    }
    private Rect _rect = new(-50, -50, 100, 100);
    private RectTransform? _laidOutIn;
    private int _laidOutInVersion = -1;
    private bool _laidOut;
    private bool _driven;

    /// <summary>Bumped whenever <see cref="Rect"/> changes, so graphics know to rebuild.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayout(value, _anchorMax, _pivot, _sizeDelta, AnchoredPosition);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayout(_anchorMin, value, _pivot, _sizeDelta, AnchoredPosition);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayout(_anchorMin, _anchorMax, value, _sizeDelta, AnchoredPosition);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayout(_anchorMin, _anchorMax, _pivot, value, AnchoredPosition);
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's rectangle space.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Validate();
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - _anchorRef;
        }
        set => SetLayout(_anchorMin, _anchorMax, _pivot, _sizeDelta, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            SetLayout(_anchorMin, _anchorMax, _pivot, _sizeDelta - d, AnchoredPosition + d * (Vector2.One - _pivot));
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            SetLayout(_anchorMin, _anchorMax, _pivot, _sizeDelta + d, AnchoredPosition + d * _pivot);
        }
    }

    /// <summary>The rectangle in its own space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Validate();
            return _rect;
        }
    }

    /// <summary>The parent's rectangle transform, if the parent has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Sets every layout value at once and lays the rectangle out.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        if (!IsFinite(anchorMin) || !IsFinite(anchorMax) || !IsFinite(pivot) || !IsFinite(sizeDelta) || !IsFinite(anchoredPosition))
        {
            Log.Warning($"RectTransform '{Name}': a layout value is not a finite number; the change is ignored.");
            return;
        }
        Validate();
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta && anchoredPosition == AnchoredPosition) return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        Apply(anchoredPosition);
    }

    /// <summary>Stretches the rectangle over its parent's (anchors 0..1, no offsets).</summary>
    public void Stretch() => SetLayout(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero, Vector2.Zero);

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var sd = _sizeDelta;
        int i = (int)axis;
        float anchorSpan = i == 0 ? (_anchorMax.X - _anchorMin.X) * parent.X : (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        if (i == 0) sd.X = size - anchorSpan;
        else sd.Y = size - anchorSpan;
        SizeDelta = sd;
    }

    /// <summary>
    /// Places the rectangle at a distance from one edge of the parent with the given size along
    /// that axis; the anchors of that axis move to that edge.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Left or Edge.Right ? 0 : 1;
        bool end = edge is Edge.Right or Edge.Top;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin;
        var amax = _anchorMax;
        var sd = _sizeDelta;
        var ap = AnchoredPosition;
        if (axis == 0)
        {
            amin.X = amax.X = anchor;
            sd.X = size;
            ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            amin.Y = amax.Y = anchor;
            sd.Y = size;
            ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        SetLayout(amin, amax, _pivot, sd, ap);
    }

    /// <summary>
    /// Corners of the rectangle in the parent's space of this object's transform (local position,
    /// rotation and scale applied): lower-left, upper-left, upper-right, lower-right.
    /// </summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space (screen pixels under an overlay canvas), same order as <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space.</summary>
    public Rect WorldBounds
    {
        get
        {
            var r = Rect;
            var m = Transform.LocalToWorldMatrix;
            var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>A world (screen) point in this rectangle's own space; false when the transform cannot be inverted.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>
    /// A screen point in a rectangle's own space. UI canvases are laid over the screen, so the
    /// camera (kept for callers that pass the canvas camera) does not change the answer.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ScreenPointToLocal(screenPoint, out local);
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var p) && Rect.Contains(p);

    /// <summary>Brings the rectangle up to date with its parent's; cheap when nothing changed.</summary>
    public void Validate()
    {
        if (_driven || _validatedAt == _changes) return;
        var parent = ParentRect;
        if (parent != null) parent.Validate();
        ValidateAgainst(parent);
        _validatedAt = _changes;
    }

    /// <summary>For a walk from the top down, where the parent is already up to date.</summary>
    internal void ValidateUnderValidParent()
    {
        if (!_driven) ValidateAgainst(ParentRect);
    }

    private void ValidateAgainst(RectTransform? parent)
    {
        if (_laidOut && ReferenceEquals(parent, _laidOutIn) && (parent == null || parent.Version == _laidOutInVersion)) return;
        // A resized parent keeps the anchored position. A new parent keeps it too when the move
        // kept the local values (a clone placed under a parent, or a move without world
        // placement); a move that kept the world placement keeps the rectangle where it is, and
        // the anchored position follows.
        bool sameParent = _laidOut && ReferenceEquals(parent, _laidOutIn);
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        bool keepAnchored = _laidOut && (sameParent || _movedKeepingLocal);
        _movedKeepingLocal = false;
        var ap = keepAnchored ? local - _anchorRef : Vector2.Zero;
        var newRef = ComputeLayout(parent, out var rect);
        if (!keepAnchored) ap = local - newRef;
        Commit(parent, newRef, rect, ap);
    }

    private void Apply(Vector2 anchoredPosition)
    {
        var parent = ParentRect;
        var anchorRef = ComputeLayout(parent, out var rect);
        Commit(parent, anchorRef, rect, anchoredPosition);
    }

    private Vector2 ComputeLayout(RectTransform? parent, out Rect rect)
    {
        var pr = parent?._rect ?? default;
        float w = pr.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X;
        float h = pr.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y;
        rect = new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
        return new Vector2(
            pr.X + pr.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            pr.Y + pr.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
    }

    private void Commit(RectTransform? parent, Vector2 anchorRef, Rect rect, Vector2 anchoredPosition)
    {
        _laidOut = true;
        _laidOutIn = parent;
        _laidOutInVersion = parent?.Version ?? 0;
        _anchorRef = anchorRef;
        if (rect != _rect)
        {
            _rect = rect;
            Version++;
            _changes++;
        }
        var lp = Transform.LocalPosition;
        var want = anchorRef + anchoredPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
    }

    /// <summary>A root canvas sets its own rectangle from the screen.</summary>
    internal void SetDriven(Vector2 size)
    {
        _driven = true;
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _anchorRef = Vector2.Zero;
        var rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        if (rect != _rect)
        {
            _rect = rect;
            Version++;
            _changes++;
        }
    }

    internal void ReleaseDriven()
    {
        if (!_driven) return;
        _driven = false;
        _laidOut = false;
        _changes++;
    }

    internal bool IsDriven => _driven;

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        return p.Rect.Size;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>The rectangle transform of an object, added when missing.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum Edge
{
    Left,
    Right,
    Top,
    Bottom,
}
