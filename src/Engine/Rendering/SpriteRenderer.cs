using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite as a flat quad in its object's XY plane: one world unit per
/// <see cref="Engine.Sprite.PixelsPerUnit"/> pixels of the sprite's rectangle, placed around the
/// sprite's pivot, tinted by <see cref="Color"/> and drawn with the transparent objects. Without a
/// material of its own it draws with an unlit transparent one carrying the sprite's texture.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int[] QuadTriangles = { 0, 2, 1, 0, 3, 2 };

    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;
    private Mesh? _mesh;
    private Material? _spriteMaterial;
    private bool _shapeDirty = true, _colorDirty = true;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();

    public Sprite? Sprite
    {
        get => _sprite == null || _sprite.IsDestroyed ? null : _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            _shapeDirty = true;
        }
    }

    /// <summary>The tint; its alpha makes the sprite see-through.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            _colorDirty = true;
        }
    }

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            if (_flipX == value) return;
            _flipX = value;
            _shapeDirty = true;
        }
    }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY
    {
        get => _flipY;
        set
        {
            if (_flipY == value) return;
            _flipY = value;
            _shapeDirty = true;
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var s = Sprite;
            if (s == null) return default;
            Corners(s, out var min, out var max);
            return new Bounds(new Vector3((min + max) * 0.5f, 0), new Vector3(max - min, 0));
        }
    }

    /// <summary>The quad to draw (rebuilt in place when the sprite, flips or colour changed), or null without a sprite.</summary>
    public Mesh? BuildMesh()
    {
        var s = Sprite;
        if (s == null) return null;
        if (_mesh == null)
        {
            _vertices = new Vector3[4];
            _uvs = new Vector2[4];
            _colors = new Color[4];
            _mesh = new Mesh { Name = "Sprite" };
            _mesh.MarkDynamic();
            _mesh.Vertices = _vertices;
            _mesh.Uvs = _uvs;
            _mesh.Colors = _colors;
            _mesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
            _mesh.Triangles = QuadTriangles;
            _shapeDirty = _colorDirty = true;
        }
        if (!_shapeDirty && !_colorDirty) return _mesh;
        if (_shapeDirty)
        {
            Corners(s, out var min, out var max);
            _vertices[0] = new Vector3(min.X, min.Y, 0);
            _vertices[1] = new Vector3(max.X, min.Y, 0);
            _vertices[2] = new Vector3(max.X, max.Y, 0);
            _vertices[3] = new Vector3(min.X, max.Y, 0);
            // Texture coordinates from the bottom left, as the sprite's rectangle is given.
            var tex = s.Texture;
            float w = tex == null || tex.Width == 0 ? 1 : tex.Width;
            float h = tex == null || tex.Height == 0 ? 1 : tex.Height;
            var r = s.Rect;
            float u0 = r.X / w, u1 = r.XMax / w, v0 = r.Y / h, v1 = r.YMax / h;
            if (tex == null) (u0, u1, v0, v1) = (0, 1, 0, 1);
            if (_flipX) (u0, u1) = (u1, u0);
            if (_flipY) (v0, v1) = (v1, v0);
            _uvs[0] = new Vector2(u0, v0);
            _uvs[1] = new Vector2(u1, v0);
            _uvs[2] = new Vector2(u1, v1);
            _uvs[3] = new Vector2(u0, v1);
            _mesh.Bounds = LocalBounds;
        }
        if (_colorDirty) _colors[0] = _colors[1] = _colors[2] = _colors[3] = _color;
        _shapeDirty = _colorDirty = false;
        _mesh.MarkChanged();
        return _mesh;
    }

    /// <summary>The material drawn with: the shared one when set, else the sprite's own unlit transparent one.</summary>
    public Material DrawMaterial
    {
        get
        {
            var shared = SharedMaterial;
            if (shared != null && !shared.IsDestroyed) return shared;
            _spriteMaterial ??= new Material(Shader.UnlitTransparentName) { Name = "Sprite" };
            var tex = Sprite?.Texture;
            if (!ReferenceEquals(_spriteMaterial.MainTexture, tex)) _spriteMaterial.MainTexture = tex;
            return _spriteMaterial;
        }
    }

    private static void Corners(Sprite s, out Vector2 min, out Vector2 max)
    {
        float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
        var size = new Vector2(s.Rect.Width, s.Rect.Height) / ppu;
        min = -s.Pivot * size;
        max = min + size;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The copy builds its own quad, arrays and material; the source's were copied by reference.
        _mesh = null;
        _spriteMaterial = null;
        _shapeDirty = _colorDirty = true;
    }
}
