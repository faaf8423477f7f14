using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, an optional texture and the triangles that
/// <see cref="OnPopulateMesh"/> makes in the rectangle's own space. The triangles are made again
/// only when the graphic is marked dirty, its rectangle changes or (for texts) the canvas scale
/// changes; mesh modifiers on the same object then rewrite them. <see cref="CanvasRendererColor"/>
/// tints the graphic when drawn without making its triangles again (controls fade through it).
/// </summary>
public abstract class Graphic : Behaviour
{
    private UIMeshBuilder _mesh = new();
    private Color _color = Color.White;
    private Color _rendererColor = Color.White;
    private RectTransform? _rectTransform;
    private bool _dirty = true;
    private int _builtRectVersion = -1;
    private RectTransform? _builtRect;
    private float _builtScale = -1;

    /// <summary>Bumped whenever the triangles are made again.</summary>
    public int MeshVersion { get; private set; }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the event system can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A tint multiplied in when drawing (colour and alpha), without rebuilding the triangles.</summary>
    public Color CanvasRendererColor
    {
        get => _rendererColor;
        set => _rendererColor = value;
    }

    /// <summary>Sets only the alpha of <see cref="CanvasRendererColor"/>.</summary>
    public void SetAlpha(float alpha) => _rendererColor = _rendererColor.WithAlpha(alpha);

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Of(SceneObject);

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>What UI graphics draw with when they have no material of their own.</summary>
    public static Material DefaultMaterial { get; private set; } = NewDefaultMaterial();

    private static Material NewDefaultMaterial() => new(Shader.UIName) { Name = "Default UI Material", RenderQueue = 3000 };

    // A program may change the shared default (its queue, for one); a new run starts from the engine's.
    internal static void ResetDefaultMaterial() => DefaultMaterial = NewDefaultMaterial();

    private Material? _material;

    /// <summary>
    /// The material drawn with: its own, else <see cref="DefaultMaterial"/>; an own material that
    /// was destroyed reads as none. Graphics with different materials are not batched together.
    /// </summary>
    public Material Material
    {
        get => HasOwnMaterial ? _material! : DefaultMaterial;
        set => _material = ReferenceEquals(value, DefaultMaterial) ? null : value;
    }

    /// <summary>Whether the graphic has a material of its own.</summary>
    public bool HasOwnMaterial => _material is { IsDestroyed: false };

    /// <summary>The texture the triangles sample; null draws them untextured.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The triangles as last made, in the rectangle's space.</summary>
    public UIMeshBuilder Mesh => _mesh;

    /// <summary>Asks for the triangles to be made again before the next draw.</summary>
    public void SetVerticesDirty() => _dirty = true;

    public void SetAllDirty() => _dirty = true;

    /// <summary>The rectangle used to build the triangles.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Fills the triangles of this graphic; the base draws one quad over the rectangle in <see cref="Color"/>.</summary>
    protected internal virtual void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        mesh.AddQuad(r.Min, r.Max, new Vector2(0, 1), new Vector2(1, 0), _color);
    }

    /// <summary>Whether a hit at this screen point counts, once it is inside the rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>True when the triangles depend on the canvas scale (texts rasterised at pixel size).</summary>
    protected virtual bool DependsOnScale => false;

    /// <summary>Makes the triangles again when needed; returns whether they changed.</summary>
    internal bool EnsureMesh(float scale)
    {
        var rt = RectTransform;
        int rv = rt.Version;
        if (!_dirty && ReferenceEquals(rt, _builtRect) && rv == _builtRectVersion && (!DependsOnScale || scale == _builtScale) && !IsStale) return false;
        _dirty = false;
        _builtRect = rt;
        _builtRectVersion = rv;
        _builtScale = scale;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            var so = SceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                var c = so.GetComponentAt(i);
                if (c is IMeshModifier m && (c is not Behaviour b || b.IsActiveAndEnabled)) m.ModifyMesh(_mesh);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            _mesh.Clear();
        }
        MeshVersion++;
        return true;
    }

    /// <summary>
    /// Gives the triangle store room for what the graphic may draw later and tells how much that
    /// is: by default what it draws now, with its triangles made.
    /// </summary>
    internal virtual void ReserveDrawRoom(out int vertices, out int indices)
    {
        vertices = _mesh.CurrentVertCount;
        indices = _mesh.CurrentIndexCount;
    }

    /// <summary>True when something outside the graphic's own fields changed what it draws.</summary>
    protected virtual bool IsStale => false;

    /// <summary>The canvas scale the triangles were last made for.</summary>
    protected float BuiltScale => _builtScale > 0 ? _builtScale : 1f;

    protected override void OnEnable() => SetVerticesDirty();

    protected internal override void OnCloned(Component source)
    {
        // The clone needs its own triangle store and rectangle; the store keeps its source's
        // room, so copies of a template made ready for long contents are ready too.
        _mesh = new UIMeshBuilder();
        if (source is Graphic g) _mesh.Reserve(g._mesh.VertexCapacity, g._mesh.IndexCapacity);
        _rectTransform = null;
        _builtRect = null;
        _dirty = true;
    }
}
