/*
 * Thickens a graphic's edge by adding shifted copies of its mesh. Changing the colour or the
 * distance calls SetDirty, and ModifyMesh does the work: it copies the current vertices and
 * indices into scratch arrays, then has Append read them five times. What the mesh already holds
 * stays in place, so 4 vertices grow to 24.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An outline around a text or image: four copies of the graphic's triangles, shifted by
/// <see cref="EffectDistance"/> diagonally in <see cref="EffectColor"/>, with the graphic drawn
/// again on top of them.
/// </summary>
public class Outline : BaseMeshEffect
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    /// <summary>
    /// Scratch copies kept between calls and replaced when too small; entries past the current
    /// counts are leftovers, so loops stop at vc and ic.
    /// </summary>
    private UIVertex[] _verts = new UIVertex[64];
    private int[] _indices = new int[96];

    public Color EffectColor
    {
        get => _color;
        set
        {
            _color = value;
            SetDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => _distance;
        set
        {
            _distance = value;
            SetDirty();
        }
    }

    public override void ModifyMesh(UIMeshBuilder mesh)
    {
        int vc = mesh.CurrentVertCount;
        int ic = mesh.CurrentIndexCount;
        if (vc == 0) return;
        if (_verts.Length < vc) _verts = new UIVertex[vc * 2];
        if (_indices.Length < ic) _indices = new int[ic * 2];
        // Copied before the first Append, because AddVert changes the mesh being read.
        mesh.Vertices.CopyTo(_verts);
        mesh.Indices.CopyTo(_indices);
        var c = new Color32(Color.ToByte(_color.R), Color.ToByte(_color.G), Color.ToByte(_color.B), Color.ToByte(_color.A));
        Span<Vector2> offsets = stackalloc Vector2[] { _distance, -_distance, new(_distance.X, -_distance.Y), new(-_distance.X, _distance.Y) };
        foreach (var offset in offsets) Append(mesh, vc, ic, offset, c, true);
        Append(mesh, vc, ic, Vector2.Zero, default, false);
    }

    private void Append(UIMeshBuilder mesh, int vc, int ic, Vector2 offset, Color32 colour, bool tint)
    {
        int start = mesh.CurrentVertCount;
        for (int i = 0; i < vc; i++)
        {
            var v = _verts[i];
            v.Position += offset;
            // Multiplies the alphas, so a faded graphic gets an equally faded outline: 128 * 128 /
            // 255 gives 64.
            if (tint) v.Color = new Color32(colour.R, colour.G, colour.B, (byte)(colour.A * v.Color.A / 255));
            mesh.AddVert(v);
        }
        // Source indices count from the first copied vertex, so each is shifted by start: index 2
        // becomes 6 when start is 4. An incomplete last triangle is dropped.
        for (int i = 0; i + 2 < ic; i += 3) mesh.AddTriangle(start + _indices[i], start + _indices[i + 1], start + _indices[i + 2]);
    }
}
