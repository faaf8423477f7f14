using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The triangles a graphic emits, in the graphic's own rectangle space (origin at its pivot).
/// A graphic fills it in <see cref="Graphic.OnPopulateMesh"/>; mesh modifiers on the same object
/// may then rewrite it. Storage is kept between rebuilds, so rebuilding allocates nothing once
/// it has grown to size.
/// </summary>
public sealed class UIMeshBuilder
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];
    private TextureSegment[] _segments = new TextureSegment[2];
    private int _vertexCount;
    private int _indexCount;
    private int _segmentCount;

    public int CurrentVertCount => _vertexCount;
    public int CurrentIndexCount => _indexCount;
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    internal ReadOnlySpan<TextureSegment> Segments => _segments.AsSpan(0, _segmentCount);

    /// <summary>
    /// Gives the store room for at least this many vertices and indices, so that filling it to
    /// that size later (a graphic first drawn in a fight) allocates nothing.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        if (vertices > _vertices.Length) Array.Resize(ref _vertices, vertices);
        if (indices > _indices.Length) Array.Resize(ref _indices, indices);
    }

    /// <summary>The vertices the store holds without growing.</summary>
    public int VertexCapacity => _vertices.Length;

    /// <summary>The indices the store holds without growing.</summary>
    public int IndexCapacity => _indices.Length;

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _segmentCount = 0;
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = vertex;
    }

    public void AddVert(Vector2 position, Color32 color, Vector2 uv) => AddVert(new UIVertex(position, color, uv));

    public void AddVert(UIVertex v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>Adds a quad of four vertices in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        int start = _vertexCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad from its corners and texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int start = _vertexCount;
        AddVert(new Vector2(min.X, min.Y), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector2(max.X, max.Y), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Starts drawing the following triangles with another texture (or glyph page of the font
    /// provider, when <paramref name="glyphPage"/> is 0 or more). A graphic that uses one texture
    /// needs no call: the graphic's own texture applies.
    /// </summary>
    public void SetTexture(Texture? texture, int glyphPage = -1)
    {
        if (_segmentCount > 0)
        {
            ref var last = ref _segments[_segmentCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.GlyphPage == glyphPage) return;
            if (last.IndexStart == _indexCount)
            {
                last = new TextureSegment(texture, glyphPage, _indexCount);
                return;
            }
        }
        if (_segmentCount == _segments.Length) Array.Resize(ref _segments, _segments.Length * 2);
        _segments[_segmentCount++] = new TextureSegment(texture, glyphPage, _indexCount);
    }

    internal void CopyFrom(UIMeshBuilder other)
    {
        Clear();
        if (_vertices.Length < other._vertexCount) _vertices = new UIVertex[other._vertices.Length];
        if (_indices.Length < other._indexCount) _indices = new int[other._indices.Length];
        if (_segments.Length < other._segmentCount) _segments = new TextureSegment[other._segments.Length];
        Array.Copy(other._vertices, _vertices, other._vertexCount);
        Array.Copy(other._indices, _indices, other._indexCount);
        Array.Copy(other._segments, _segments, other._segmentCount);
        _vertexCount = other._vertexCount;
        _indexCount = other._indexCount;
        _segmentCount = other._segmentCount;
    }
}

internal readonly struct TextureSegment
{
    public readonly Texture? Texture;
    public readonly int GlyphPage;
    public readonly int IndexStart;

    public TextureSegment(Texture? texture, int glyphPage, int indexStart)
    {
        Texture = texture;
        GlyphPage = glyphPage;
        IndexStart = indexStart;
    }
}
