using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What one sorting canvas draws, built without any graphics device: triangles in screen
/// pixels (origin bottom-left, y up), colours with every tint and group alpha applied, and the
/// commands in drawing order. The renderer only submits it. <see cref="Version"/> changes
/// whenever the list is rebuilt, so a renderer may keep uploaded copies.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] _vertices = new UIVertex[64];
    private int[] _indices = new int[96];
    private UIDrawCommand[] _commands = new UIDrawCommand[8];
    private int _vertexCount;
    private int _indexCount;
    private int _commandCount;

    // The command being extended.
    private Material? _openMaterial;
    private Texture? _openTexture;
    private int _openPage = -1;
    private bool _openClipped;
    private Rect _openClip;
    private int _openStart = -1;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public int Version { get; private set; }

    /// <summary>Room for this many more vertices, indices and commands than the list holds now.</summary>
    internal void ReserveMore(int vertices, int indices, int commands)
    {
        EnsureVertices(_vertexCount + vertices);
        EnsureIndices(_indexCount + indices);
        if (_commandCount + commands > _commands.Length) Array.Resize(ref _commands, _commandCount + commands);
    }

    /// <summary>Room for this many more vertices, indices and commands than the list has room for now.</summary>
    internal void ReserveBeyondRoom(int vertices, int indices, int commands)
    {
        if (vertices > 0) Array.Resize(ref _vertices, _vertices.Length + vertices);
        if (indices > 0) Array.Resize(ref _indices, _indices.Length + indices);
        if (commands > 0) Array.Resize(ref _commands, _commands.Length + commands);
    }

    internal void Begin()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _commandCount = 0;
        _openStart = -1;
        Version++;
    }

    internal void End() => CloseCommand();

    /// <summary>Appends a graphic's local triangles, placed by <paramref name="toScreen"/> and tinted.</summary>
    internal void Append(UIMeshBuilder mesh, Material material, Texture? graphicTexture, in Matrix3x2 toScreen, Color tint, bool clipped, Rect clip)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        if (idx.Length == 0) return;
        int baseVertex = _vertexCount;
        EnsureVertices(_vertexCount + verts.Length);
        bool plainTint = tint.R == 1 && tint.G == 1 && tint.B == 1 && tint.A == 1;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            v.Position = Vector2.Transform(v.Position, toScreen);
            if (!plainTint) v.Color = Color32.Multiply(v.Color, tint);
            _vertices[_vertexCount++] = v;
        }

        var segments = mesh.Segments;
        int segIndex = 0;
        int start = 0;
        while (start < idx.Length)
        {
            Texture? tex = graphicTexture;
            int page = -1;
            int end = idx.Length;
            if (segments.Length > 0)
            {
                // Triangles before the first segment use the graphic's texture.
                while (segIndex < segments.Length && segments[segIndex].IndexStart <= start) segIndex++;
                if (segIndex > 0 && segments[segIndex - 1].IndexStart <= start)
                {
                    tex = segments[segIndex - 1].Texture;
                    page = segments[segIndex - 1].GlyphPage;
                }
                if (segIndex < segments.Length) end = segments[segIndex].IndexStart;
            }
            OpenCommand(material, tex, page, clipped, clip);
            EnsureIndices(_indexCount + (end - start));
            for (int i = start; i < end; i++) _indices[_indexCount++] = idx[i] + baseVertex;
            start = end;
        }
    }

    private void OpenCommand(Material material, Texture? texture, int page, bool clipped, Rect clip)
    {
        if (_openStart >= 0 && ReferenceEquals(material, _openMaterial) && ReferenceEquals(texture, _openTexture) && page == _openPage && clipped == _openClipped && (!clipped || clip == _openClip)) return;
        CloseCommand();
        _openMaterial = material;
        _openTexture = texture;
        _openPage = page;
        _openClipped = clipped;
        _openClip = clip;
        _openStart = _indexCount;
    }

    private void CloseCommand()
    {
        if (_openStart < 0) return;
        if (_indexCount > _openStart)
        {
            if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
            _commands[_commandCount++] = new UIDrawCommand(_openMaterial!, _openTexture, _openPage, _openStart, _indexCount - _openStart, _openClipped, _openClip);
        }
        _openStart = -1;
        _openTexture = null;
        _openMaterial = null;
    }

    private void EnsureVertices(int n)
    {
        if (n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
    }

    private void EnsureIndices(int n)
    {
        if (n > _indices.Length) Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
    }
}
