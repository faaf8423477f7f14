using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the physics colliders as wire shapes and the navigation meshes as tinted polygons over
/// each camera's picture when <see cref="Enabled"/>: static colliders in the colour the host gave
/// their layer (<see cref="SetLayerColour"/>) or else in white, colliders on rigid bodies in cyan,
/// triggers in magenta; walkable polygons in translucent blue with their outlines.
/// </summary>
public static class DebugOverlay
{
    private static readonly List<Collider> Colliders = new();
    private static readonly RlColor StaticColour = new(235, 235, 235, 255);
    private static readonly RlColor?[] LayerColours = new RlColor?[Layers.Count];
    private static readonly RlColor BodyColour = new(60, 220, 240, 255);
    private static readonly RlColor TriggerColour = new(240, 60, 220, 255);
    private static readonly RlColor NavFill = new(40, 110, 255, 90);
    private static readonly RlColor NavEdge = new(30, 60, 200, 255);

    /// <summary>Whether the overlay is drawn (a setting the host's command line chooses).</summary>
    public static bool Enabled { get; set; }

    /// <summary>Draws the static colliders of a layer in this colour (a setting of the host, as the game tells its layers apart).</summary>
    public static void SetLayerColour(int layer, Color colour)
    {
        if (layer is < 0 or >= Layers.Count) return;
        LayerColours[layer] = RaylibRenderer.ToRl(colour);
    }

    /// <summary>Draws inside the camera's 3-D pass; positions are mirrored on Z like the renderer's.</summary>
    internal static void Draw()
    {
        DrawNavMeshes();
        Colliders.Clear();
        Engine.Physics.GetColliders(Colliders);
        for (int i = 0; i < Colliders.Count; i++) DrawCollider(Colliders[i]);
        Colliders.Clear();
    }

    private static void DrawCollider(Collider c)
    {
        if (!c.Usable) return;
        var colour = c.IsTrigger ? TriggerColour
            : c.AttachedRigidBody != null ? BodyColour
            : LayerColours[c.SceneObject.Layer & 31] ?? StaticColour;
        ref readonly var s = ref c.Shape;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                Raylib_cs.Raylib.DrawSphereWires(M(s.Center), s.Radius, 6, 8, colour);
                break;
            case ShapeKind.Capsule:
                Raylib_cs.Raylib.DrawCapsuleWires(M(s.P0), M(s.P1), s.Radius, 8, 3, colour);
                break;
            case ShapeKind.Box:
                DrawBox(s, colour);
                break;
            default:
                var mesh = s.Mesh!;
                for (int t = 0; t < mesh.TriangleCount; t++)
                {
                    var a = M(Vector3.Transform(mesh.A[t], s.ToWorld));
                    var b = M(Vector3.Transform(mesh.B[t], s.ToWorld));
                    var d = M(Vector3.Transform(mesh.C[t], s.ToWorld));
                    Raylib_cs.Raylib.DrawLine3D(a, b, colour);
                    Raylib_cs.Raylib.DrawLine3D(b, d, colour);
                    Raylib_cs.Raylib.DrawLine3D(d, a, colour);
                }
                break;
        }
    }

    private static void DrawBox(in WorldShape s, RlColor colour)
    {
        Span<Vector3> corner = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -s.Half.X : s.Half.X, (i & 2) == 0 ? -s.Half.Y : s.Half.Y, (i & 4) == 0 ? -s.Half.Z : s.Half.Z);
            corner[i] = M(s.BoxToWorld(local));
        }
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0) Raylib_cs.Raylib.DrawLine3D(corner[i], corner[i | bit], colour);
            }
        }
    }

    private static void DrawNavMeshes()
    {
        var meshes = NavMesh.Loaded;
        var lift = new Vector3(0, 0.15f, 0);
        for (int m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m];
            for (int p = 0; p < mesh.PolygonCount; p++)
            {
                int n = mesh.GetPolygonVertexCount(p);
                var v0 = M(mesh.GetPolygonVertex(p, 0) + lift);
                for (int k = 1; k + 1 < n; k++)
                {
                    var v1 = M(mesh.GetPolygonVertex(p, k) + lift);
                    var v2 = M(mesh.GetPolygonVertex(p, k + 1) + lift);
                    // Both windings: the Z mirror flips faces, and culling may be on.
                    Raylib_cs.Raylib.DrawTriangle3D(v0, v1, v2, NavFill);
                    Raylib_cs.Raylib.DrawTriangle3D(v0, v2, v1, NavFill);
                }
                for (int k = 0; k < n; k++)
                {
                    Raylib_cs.Raylib.DrawLine3D(M(mesh.GetPolygonVertex(p, k) + lift), M(mesh.GetPolygonVertex(p, (k + 1) % n) + lift), NavEdge);
                }
            }
        }
    }

    private static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
}
