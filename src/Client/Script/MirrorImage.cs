/*
 * Flattens a widget's mesh into a list of triangle vertices, squeezes that picture into one half
 * or quarter of its extent and appends mirrored copies. ApplyGhost works on six-vertex quads and
 * ApplySlicedGhost on a grid of nine such quads; both first have ApplyWidth measure the extent
 * into the shared field xy. Their passes depend on order, since each pass appends the vertices
 * that the next one moves. ModifyMesh then replaces the mesh with the finished list.
 */
using System.Numerics;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Rebuilds an image's triangles so that one picture fills the widget with its mirror image:
/// <see cref="Type.Double"/> mirrors the left half into the right half, <see cref="Type.Quad"/> the
/// top-left quarter into the other three. Simple and sliced images are mirrored (a sliced image
/// keeps its border sizes); other image types are drawn unchanged.
/// </summary>
[NoHotfix]
public class MirrorImage : BaseMeshEffect
{
    public enum Type
    {
        Double = 0,
        Quad = 1,
    }

    private Type m_type;
    private bool m_UseGraphicAlpha = true;
    private Vector2 xy;
    private Image? m_Image;

    public Type GhostType
    {
        get => m_type;
        set
        {
            if (m_type == value) return;
            m_type = value;
            SetDirty();
        }
    }

    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            SetDirty();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        xy = Graphic?.RectTransform.SizeDelta ?? Vector2.Zero;
    }

    public override void ModifyMesh(UIMeshBuilder mesh)
    {
        m_Image = GetComponent<Image>();
        if (!IsActiveAndEnabled || m_Image == null) return;
        xy = m_Image.RectTransform.SizeDelta;
        // The triangle stream: every triangle's three vertices, in order.
        var stream = new List<UIVertex>(mesh.CurrentIndexCount);
        // Shared vertices are repeated here because the passes below tell a corner by its position
        // in the stream.
        foreach (int index in mesh.Indices) stream.Add(mesh.Vertices[index]);
        switch (m_Image.Type)
        {
            case ImageType.Simple:
                if (stream.Count > 5) ApplyGhost(stream);
                break;
            case ImageType.Sliced:
                // Nine quads of six vertices make 54; a shorter stream is written back unmirrored.
                if (stream.Count > 53) ApplySlicedGhost(stream);
                break;
            default:
                return;
        }
        mesh.Clear();
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            mesh.AddVert(stream[i]);
            mesh.AddVert(stream[i + 1]);
            mesh.AddVert(stream[i + 2]);
            mesh.AddTriangle(i, i + 1, i + 2);
        }
    }

    /// <summary>
    /// A quad's corners run bottom-left, top-left, top-right, top-right, bottom-right, bottom-left.
    /// In the sliced grid, vertices 7 and 44 lie on the outer left and right lines, 0 and 13 on the
    /// bottom and top ones.
    /// </summary>
    private void ApplyWidth(List<UIVertex> v, bool sliced) =>
        xy = sliced
            ? new Vector2(v[44].Position.X - v[7].Position.X, v[13].Position.Y - v[0].Position.Y)
            : new Vector2(v[2].Position.X - v[1].Position.X, v[1].Position.Y - v[0].Position.Y);

    private void ApplyGhost(List<UIVertex> v)
    {
        ApplyWidth(v, false);
        int n = v.Count;
        float w = xy.X, h = xy.Y;
        if (m_type == Type.Double)
        {
            v.Capacity = Math.Max(v.Capacity, 2 * n);
            // For a quad from x 0 to 100, this pass leaves 0 to 50; the next moves the copy's left
            // corners to 100 and its right corners to 50, which flips the picture.
            ApplyGhostDouble(v, 0, n, 0, 0, -w / 2, 0, false);
            ApplyGhostDouble(v, n, 2 * n, w, 0, -w / 2, 0, true);
        }
        else
        {
            v.Capacity = Math.Max(v.Capacity, 4 * n);
            ApplyGhostDouble(v, 0, n, 0, 0, -w / 2, h / 2, false);
            ApplyGhostDouble(v, n, 2 * n, w, 0, -w / 2, h / 2, false);
            ApplyGhostDouble(v, 2 * n, 3 * n, 0, -h, -w / 2, h / 2, false);
            ApplyGhostDouble(v, 3 * n, 4 * n, w, -h, -w / 2, h / 2, true);
        }
    }

    private static void ApplyGhostDouble(List<UIVertex> v, int start, int end, float left, float top, float right, float bottom, bool inPlace)
    {
        if (v.Capacity < v.Count * 2) v.Capacity = v.Count * 2;
        for (int i = start; i < end; i++)
        {
            var vertex = v[i];
            // The copy is taken before the move, so the next pass starts from the unsqueezed quad.
            if (!inPlace) v.Add(vertex);
            int k = i % 6;
            bool leftEdge = k is 0 or 1 or 5, bottomEdge = k is 0 or 4 or 5;
            vertex.Position += new Vector2(leftEdge ? left : right, bottomEdge ? bottom : top);
            v[i] = vertex;
        }
    }

    private void ApplySlicedGhost(List<UIVertex> v)
    {
        ApplyWidth(v, true);
        int n = v.Count;
        float w = xy.X, h = xy.Y;
        if (m_type == Type.Double)
        {
            v.Capacity = Math.Max(v.Capacity, 2 * n);
            // With grid lines at 0, 10, 90 and 100, this pass gives 0, 10, 40 and 50. Sizes then
            // reads a = 30 and b = 10, and the second pass yields 100, 90, 60 and 50, a reflection
            // about the centre.
            ApplySlicedGhostDouble(v, 0, n, [Vector2.Zero, Vector2.Zero, new(-w / 2, 0), new(-w / 2, 0)], false);
            var (a, b, _, _) = Sizes(v);
            ApplySlicedGhostDouble(v, n, 2 * n, [new(w, 0), new(2 * (a + b), 0), new(2 * b, 0), Vector2.Zero], true);
        }
        else
        {
            v.Capacity = Math.Max(v.Capacity, 4 * n);
            ApplySlicedGhostDouble(v, 0, n, [new(0, h / 2), new(0, h / 2), new(-w / 2, 0), new(-w / 2, 0)], false);
            var (a, b, c, d) = Sizes(v);
            ApplySlicedGhostDouble(v, n, 2 * n, [new(w, 0), new(2 * (a + b), 0), new(2 * b, 0), Vector2.Zero], false);
            // Reflects the top-right copy downwards; the last pass reflects that result to the
            // left.
            ApplySlicedGhostDouble(v, 2 * n, 3 * n, [Vector2.Zero, new(0, -2 * d), new(0, -2 * (c + d)), new(0, -h)], false);
            ApplySlicedGhostDouble(v, 3 * n, 4 * n, [new(-w, 0), new(-2 * (a + b), 0), new(-2 * b, 0), Vector2.Zero], true);
        }
    }

    /// <summary>
    /// Must run after the first pass, because it measures the squeezed middle column and row along
    /// with the right and bottom borders.
    /// </summary>
    private static (float A, float B, float C, float D) Sizes(List<UIVertex> v) =>
        (v[22].Position.X - v[4].Position.X, v[40].Position.X - v[22].Position.X,
         v[7].Position.Y - v[1].Position.Y, v[1].Position.Y - v[0].Position.Y);

    private static void ApplySlicedGhostDouble(List<UIVertex> v, int start, int end, Vector2[] offsets, bool inPlace)
    {
        if (v.Capacity < v.Count * 2) v.Capacity = v.Count * 2;
        for (int i = start; i < end; i++)
        {
            int local = i % 54, quad = local / 6, k = local % 6;
            int column = quad / 3 + (k is 0 or 1 or 5 ? 0 : 1);
            int row = quad % 3 + (k is 0 or 4 or 5 ? 0 : 1);
            var vertex = v[i];
            vertex.Position += new Vector2(offsets[column].X, offsets[row].Y);
            v[i] = vertex;
            // Appended after the move, unlike in ApplyGhostDouble, so each pass reflects the
            // previous pass's result.
            if (!inPlace) v.Add(vertex);
        }
    }
}
