using System.Numerics;
using Engine.UI;

/// <summary>
/// Cuts its graphic to the ellipse inscribed in the graphic's bounding box: a triangle fan of
/// <see cref="EdgeCount"/> rim vertices, the texture mapped the same way, in the colour of the
/// graphic's first vertex.
/// </summary>
public sealed class CircleClip : BaseMeshEffect
{
    private int _edgeCount = 16;

    /// <summary>Rim vertices; fewer than 3 draw a triangle.</summary>
    public int EdgeCount
    {
        get => _edgeCount;
        set
        {
            _edgeCount = value;
            SetDirty();
        }
    }

    public override void ModifyMesh(UIMeshBuilder mesh)
    {
        if (mesh.CurrentVertCount == 0 || !IsActiveAndEnabled) return;
        var verts = mesh.Vertices;
        var colour = verts[0].Color;
        Vector2 min = verts[0].Position, max = min, uvMin = verts[0].Uv, uvMax = uvMin;
        for (int i = 1; i < verts.Length; i++)
        {
            min = Vector2.Min(min, verts[i].Position);
            max = Vector2.Max(max, verts[i].Position);
            uvMin = Vector2.Min(uvMin, verts[i].Uv);
            uvMax = Vector2.Max(uvMax, verts[i].Uv);
        }
        mesh.Clear();
        var r = (max - min) / 2;
        var centre = min + r;
        var ru = (uvMax - uvMin) / 2;
        var uvCentre = uvMin + ru;
        int edges = Math.Max(3, _edgeCount);
        mesh.AddVert(centre, colour, uvCentre);
        float step = 6.2831855f / edges;
        float angle = 0;
        for (int k = 0; k < edges; k++)
        {
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            mesh.AddVert(new Vector2(r.X * c + centre.X, r.Y * s + centre.Y), colour, new Vector2(ru.X * c + uvCentre.X, ru.Y * s + uvCentre.Y));
            angle += step;
        }
        for (int k = 1; k < edges; k++) mesh.AddTriangle(0, k, k + 1);
        mesh.AddTriangle(0, edges, 1);
    }
}
