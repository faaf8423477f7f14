using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's scene with raylib: cameras in depth order, each clearing as it says, the
/// mesh renderers its culling mask sees, then the UI canvases, then the screen labels. The engine's space has +Z
/// forward; raylib's has -Z forward, so every placement is mirrored on Z on the way out.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly Dictionary<Engine.Mesh, (Raylib_cs.Mesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private Raylib_cs.Material _material;
    private bool _materialLoaded;
    private string? _screenshotPath;

    /// <summary>Set by the host: the picture of the frame being drawn is saved here before it is shown.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Draws the UI canvases over the cameras' pictures; set by the host.</summary>
    public RaylibUIRenderer? UI { get; set; }

    /// <summary>Path of the last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    public void Render()
    {
        Raylib_cs.Raylib.BeginDrawing();
        if (!_materialLoaded)
        {
            _material = Raylib_cs.Raylib.LoadMaterialDefault();
            _materialLoaded = true;
        }
        var cameras = Camera.AllEnabled;
        if (cameras.Count == 0) Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i]);
        UI?.Draw();
        DrawLabels();
    }

    public void EndFrame()
    {
        RaylibGuiDrawer.Draw(this);
        if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive(); // pending 2D draws must reach the framebuffer before it is read
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_screenshotPath))!);
            if (Raylib_cs.Raylib.ExportImage(image, _screenshotPath)) LastScreenshot = _screenshotPath;
            else Log.Error("Screenshot could not be written to " + _screenshotPath);
            Raylib_cs.Raylib.UnloadImage(image);
            _screenshotPath = null;
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    private void DrawCamera(Camera camera)
    {
        switch (camera.ClearMode)
        {
            case CameraClearMode.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            case CameraClearMode.DepthOnly:
                Rlgl.ClearScreenBuffers();
                Raylib_cs.Raylib.ClearBackground(RlColor.Blank);
                break;
        }

        var t = camera.Transform;
        var pos = Mirror(t.Position);
        var view = new Camera3D
        {
            Position = pos,
            Target = pos + Mirror(t.Forward),
            Up = Mirror(t.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Raylib_cs.Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling(); // the Z mirror flips the winding of every triangle
        var renderers = MeshRenderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || !camera.Sees(r.SceneObject.Layer)) continue;
            var mesh = Upload(r.Mesh);
            var colour = r.Material?.Color ?? Engine.Color.White;
            unsafe
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
            }
            var world = r.Transform.LocalToWorldMatrix * FlipZ;
            Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        }
        if (DebugOverlay.Enabled) DebugOverlay.Draw();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
    }

    private static void DrawLabels()
    {
        var labels = ScreenLabel.AllEnabled;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.Text)) continue;
            Raylib_cs.Raylib.DrawText(l.Text, (int)l.Position.X, (int)l.Position.Y, l.FontSize, ToRl(l.Color));
        }
    }

    private Raylib_cs.Mesh Upload(Engine.Mesh source)
    {
        if (_meshes.TryGetValue(source, out var cached) && cached.Version == source.Version) return cached.Mesh;
        if (_meshes.TryGetValue(source, out cached)) Raylib_cs.Raylib.UnloadMesh(cached.Mesh);

        var verts = source.Vertices;
        var tris = source.Triangles;
        var mesh = new Raylib_cs.Mesh(verts.Length, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<RlColor>();
        var idx = mesh.IndicesAs<ushort>();
        var light = Vector3.Normalize(new Vector3(0.4f, 1f, -0.6f));
        for (int i = 0; i < verts.Length; i++)
        {
            v[i] = verts[i];
            var normal = i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY;
            n[i] = normal;
            // Simple baked light so solid shapes read as 3D with the unlit default shader.
            float shade = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(normal, light));
            byte s = Engine.Color.ToByte(shade);
            c[i] = new RlColor(s, s, s, (byte)255);
        }
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        _meshes[source] = (mesh, source.Version);
        return mesh;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRl(Engine.Color c) =>
        new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));

    public void Dispose()
    {
        foreach (var pair in _meshes) Raylib_cs.Raylib.UnloadMesh(pair.Value.Mesh);
        _meshes.Clear();
        UI?.Dispose();
    }
}
