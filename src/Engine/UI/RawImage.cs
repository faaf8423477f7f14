using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a texture over its rectangle, with a chosen part of it (<see cref="UvRect"/>, 0..1 from the bottom left).</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    public void SetNativeSize()
    {
        if (_texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected internal override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        // UvRect counts v up from the bottom; the draw list counts v down from the top row.
        var uvMin = new Vector2(_uvRect.XMin, 1 - _uvRect.YMin);
        var uvMax = new Vector2(_uvRect.XMax, 1 - _uvRect.YMax);
        mesh.AddQuad(r.Min, r.Max, uvMin, uvMax, Color);
    }
}
