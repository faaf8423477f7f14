/*
 * Draws one frame in two calls that must come in order: Render opens raylib's drawing and draws
 * cameras, UI and labels, and EndFrame adds the GUI pass, saves a requested screenshot and shows
 * the frame. For each camera, DrawCamera sets up the view, Collect lists the visible sub-meshes in
 * _items, SortItems orders them and Draw issues them. Draw picks a shader program by the
 * material's shader name and takes buffers and textures from the two caches, which Render sweeps
 * now and then. The programs are made on the first Render and, like the caches, must be disposed
 * while the window's graphics context exists.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's scene with raylib: cameras that draw into render textures first, then the
/// screen's cameras in depth order, each clearing as it says and drawing the renderers its culling
/// mask sees (opaque queues in order, the transparent ones back to front by sorting order and
/// distance), then the development lines, the UI canvases and the screen labels. Materials are
/// mapped to the programs of <see cref="RaylibShaderSources"/>; blend factors and depth writing
/// come from the material. The engine's space has +Z forward, raylib's -Z, so every placement is
/// mirrored on Z on the way out. Nothing is decided here that the engine's objects do not say.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Appended to model matrices, it does for meshes what Mirror does for single points and
    /// directions.
    /// </summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// Given in the engine's space; DrawCamera mirrors it before it reaches the shaders.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private readonly RaylibMeshCache _meshes = new();
    private readonly RaylibTextureCache _textures = new();
    /// <summary>
    /// Keyed by the name as the material spells it, so the canonical name is worked out once per
    /// spelling.
    /// </summary>
    private readonly Dictionary<string, RaylibShaderProgram?> _programByShader = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all cameras: filled, sorted, drawn and emptied within one DrawCamera call.
    /// </summary>
    private readonly List<DrawItem> _items = new(256);
    private readonly DrawOrder _order = new();
    /// <summary>
    /// Scratch space for the transposed bone matrices of the skinned mesh being drawn, reused from
    /// draw to draw.
    /// </summary>
    private readonly Matrix4x4[] _bones = new Matrix4x4[RaylibShaderSources.MaxGpuBones];
    private RaylibShaderProgram? _standard, _matcap, _bar, _particle;
    private string? _screenshotPath;
    /// <summary>
    /// Numbers the items in the order Collect finds them, from 0 for each camera.
    /// </summary>
    private int _sequence;

    private struct DrawItem
    {
        public Renderer Renderer;
        public Engine.Mesh Mesh;
        public int SubMesh;
        public Engine.Material? Material;
        public int Queue;
        public int SortingOrder;
        public float Distance;
        public int Sequence;
        /// <summary>
        /// True when the vertices are already world positions, so that Draw applies only the Z
        /// mirror and not the renderer's transform.
        /// </summary>
        public bool WorldSpace;
    }

    private sealed class DrawOrder : IComparer<DrawItem>
    {
        /// <summary>
        /// Queues above 2500 count as transparent. There the sorting order decides first, then
        /// distance: of two items at squared distances 100 and 25, the one at 100 is drawn first,
        /// so the nearer blends over it. Opaque items of one queue keep the order in which they
        /// were collected. Sequence differs for every item of a camera, so no two items tie.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Queue > 2500)
            {
                if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
                if (a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance); // far first
            }
            return a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>Where skinned meshes are bent (see the benchmark notes for which is faster here).</summary>
    public SkinningMode Skinning { get; set; } = SkinningMode.Gpu;

    /// <summary>Meshes drawn in the latest frame (sub-meshes and passes counted).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Set by the host: the picture of the frame being drawn is saved here before it is shown.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Draws the UI canvases over the cameras' pictures; set by the host.</summary>
    public RaylibUIRenderer? UI { get; set; }

    /// <summary>Path of the last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>
    /// Cameras with a render texture go first, so that screen cameras showing those textures get
    /// this frame's picture. BeginDrawing is closed only by EndDrawing in EndFrame.
    /// </summary>
    public void Render()
    {
        Raylib_cs.Raylib.BeginDrawing();
        LoadPrograms();
        DrawCalls = 0;
        var cameras = Camera.AllEnabled;
        int onScreen = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            // A camera whose target was destroyed draws to the screen instead; the second loop
            // repeats this same test.
            if (camera.TargetTexture == null || camera.TargetTexture.IsDestroyed)
            {
                onScreen++;
                continue;
            }
            var target = _textures.Target(camera.TargetTexture);
            Raylib_cs.Raylib.BeginTextureMode(target);
            DrawCamera(camera);
            Raylib_cs.Raylib.EndTextureMode();
        }
        // Without a screen camera nothing else here would clear the last picture.
        if (onScreen == 0) Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture == null || camera.TargetTexture.IsDestroyed) DrawCamera(camera);
        }
        // Labels of things in the world belong to the scene: the screen UI draws over them.
        DrawLabels(underUI: true);
        UI?.Draw();
        DrawLabels(underUI: false);
        // Runs in frames 299, 599 and so on, and frees mesh copies that no draw has fetched for
        // more than 300 frames.
        if (Time.FrameCount % 300 == 299)
        {
            _meshes.Sweep(300);
            _textures.Sweep();
        }
    }

    public void EndFrame()
    {
        // Comes before the screenshot test for two reasons: the GUI belongs in the picture, and
        // this call may itself request a screenshot, which is then taken in the same frame.
        RaylibGuiDrawer.Draw(this);
        if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive(); // pending 2D draws must reach the framebuffer before it is read
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            // The full path gives a bare file name a folder too, so there is a directory to
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_screenshotPath))!);
            if (Raylib_cs.Raylib.ExportImage(image, _screenshotPath)) LastScreenshot = _screenshotPath;
            else Log.Error("Screenshot could not be written to " + _screenshotPath);
            Raylib_cs.Raylib.UnloadImage(image);
            // The request is dropped even when writing failed, so a bad path logs one error and is
            // not tried again each frame.
            _screenshotPath = null;
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    private void LoadPrograms()
    {
        // Shaders need an open graphics context, so they are built on the first Render; _standard
        // marks that this has been done.
        if (_standard != null) return;
        string v = RaylibShaderSources.Vertex;
        _standard = new RaylibShaderProgram(ProgramKind.Standard, v, RaylibShaderSources.Standard, [], [], [], []);
        _matcap = new RaylibShaderProgram(ProgramKind.Matcap, v, RaylibShaderSources.Matcap, ["_Alpha", "_AlphaScale", "_Cutoff"], ["_XRayColor"], ["_ALPHATEST_ON"], []);
        _bar = new RaylibShaderProgram(ProgramKind.Bar, v, RaylibShaderSources.Bar, [], [], [], ["_BloodValue"]);
        _particle = new RaylibShaderProgram(ProgramKind.Particle, v, RaylibShaderSources.Particle, [], ["_TintColor"], [], []);
    }

    /// <summary>
    /// Finds the program for a material. No material, or a shader name that matches none of the
    /// cases, gives the standard program.
    /// </summary>
    private RaylibShaderProgram Program(Engine.Material? material)
    {
        if (material == null) return _standard!;
        string name = material.ShaderName;
        if (_programByShader.TryGetValue(name, out var known)) return known ?? _standard!;
        var canonical = Shader.CanonicalName(name);
        RaylibShaderProgram? program = canonical switch
        {
            // Scenery is the matcap look without a material capture: lit texture, alpha and blend.
            Shader.MatcapMaskName or Shader.MatcapMaskXRayName or Shader.SceneDiffuseName => _matcap,
            Shader.BillboardBarName => _bar,
            Shader.ParticleAdditiveName or Shader.ParticleAlphaBlendedName => _particle,
            _ => _standard,
        };
        _programByShader[name] = program;
        return program ?? _standard!;
    }

    private void DrawCamera(Camera camera)
    {
        // Any other clear mode leaves both colour and depth as the previous camera left them.
        switch (camera.ClearMode)
        {
            case CameraClearMode.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRl(camera.BackgroundColor));
                break;
            case CameraClearMode.DepthOnly:
                // Batched draws still waiting would otherwise be issued after the clear and put
                // their depth into the fresh buffer.
                Rlgl.DrawRenderBatchActive();
                GlNative.ClearDepth();
                break;
        }

        var t = camera.Transform;
        var camPos = t.Position;
        var pos = Mirror(camPos);
        // The view is mirrored on Z like the meshes. For an orthographic camera raylib reads FovY
        // as the full height of the view, while OrthographicSize is half of it: a size of 5 gives
        // 10.
        var view = new Camera3D
        {
            Position = pos,
            Target = pos + Mirror(t.Forward),
            Up = Mirror(t.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // Keeps the near plane positive and the far plane beyond it: near 0 and far 0 become 0.001
        // and 0.01. BeginMode3D builds the projection from these planes, so they are set first.
        Rlgl.SetClipPlanes(Math.Max(0.001, camera.NearClip), Math.Max(camera.NearClip + 0.01, camera.FarClip));
        Raylib_cs.Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling(); // the Z mirror flips the winding of every triangle
        // Takes the unmirrored position, since distances and camera-facing meshes are worked out
        // in the engine's space.
        Collect(camera, camPos);
        SortItems();
        var light = Mirror(LightDirection);
        for (int i = 0; i < _items.Count; i++) Draw(_items[i], light, camera);
        _items.Clear();
        DrawDebugLines(camera);
        Rlgl.EnableDepthMask();
        if (DebugOverlay.Enabled) DebugOverlay.Draw();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>
    /// Adds one item per sub-mesh of each enabled renderer on a layer the camera sees. Particles,
    /// trails and lines build their mesh from this camera's axes or position, so the work is
    /// repeated for each camera.
    /// </summary>
    private void Collect(Camera camera, Vector3 camPos)
    {
        var renderers = Renderer.AllEnabled;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !camera.Sees(r.SceneObject.Layer)) continue;
            Engine.Mesh? mesh;
            bool world = false;
            switch (r)
            {
                case MeshRenderer mr:
                    mesh = mr.Mesh;
                    break;
                case SkinnedMeshRenderer sr:
                    mesh = sr.SharedMesh;
                    // Skinning already places the vertices in the world, on the graphics device as
                    // well as on the CPU.
                    world = true;
                    break;
                case ParticleSystem ps:
                    mesh = ps.BuildMesh(right, up);
                    world = true;
                    break;
                case TrailRenderer tr:
                    mesh = tr.BuildMesh(camPos);
                    world = true;
                    break;
                case LineRenderer lr:
                    mesh = lr.BuildMesh(camPos);
                    world = true;
                    break;
                case SpriteRenderer spr:
                    mesh = spr.BuildMesh();
                    break;
                default:
                    continue;
            }
            if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
            int subs = mesh.SubMeshCount;
            for (int s = 0; s < subs; s++)
            {
                // Sub-meshes beyond the last material reuse it: three sub-meshes with two
                // materials take materials 0, 1 and 1.
                var material = r is SpriteRenderer sprite ? sprite.DrawMaterial : r.GetSharedMaterial(Math.Min(s, Math.Max(0, r.MaterialCount - 1)));
                // Without a material an item is queued at 2000, among the opaque ones.
                int queue = material?.RenderQueue ?? 2000;
                // The squared distance gives the same order as the true one without a square root.
                // Opaque items are not sorted by it and get 0.
                _items.Add(new DrawItem
                {
                    Renderer = r,
                    Mesh = mesh,
                    SubMesh = s,
                    Material = material,
                    Queue = queue,
                    SortingOrder = r.SortingOrder,
                    Distance = queue > 2500 ? Vector3.DistanceSquared(r.SortPosition, camPos) : 0f,
                    Sequence = _sequence++,
                    WorldSpace = world,
                });
            }
        }
        _sequence = 0;
    }

    // Insertion sort: stable, allocation-free (a comparer sort makes a delegate per call), and the
    // list arrives in queue order for most items, so it is near linear in practice.
    private void SortItems()
    {
        for (int i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            // Queues 2000, 3000, 2000 show the step: the third item moves past the 3000, then
            // stops behind the first, whose Sequence is lower.
            while (j >= 0 && _order.Compare(_items[j], item) > 0)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
    }

    /// <summary>
    /// Draws one sub-mesh: chooses the program, fetches or bends the mesh, fills the program's
    /// material and uniforms, then issues the x-ray pass if there is one and the main pass. Depth
    /// and blend state changed for an item is put back before returning, since the next item relies
    /// on it.
    /// </summary>
    private void Draw(in DrawItem item, Vector3 light, Camera camera)
    {
        var material = item.Material;
        var program = Program(material);
        bool skinnedGpu = false;
        GpuMesh? gpu;
        if (item.Renderer is SkinnedMeshRenderer skin)
        {
            // Bending on the graphics device needs real skinning, no active blend shapes and no
            // more bind poses than the bone array holds. Otherwise the vertices are bent on the
            // CPU.
            bool gpuOk = Skinning == SkinningMode.Gpu && skin.IsSkinned && !skin.HasActiveBlendShapes && item.Mesh.BindPoses.Length <= RaylibShaderSources.MaxGpuBones;
            if (gpuOk)
            {
                // Keyed by the mesh: renderers sharing it can share one copy, because their poses
                // differ only in the bone matrices sent below.
                gpu = _meshes.Get(item.Mesh, item.Mesh, withBones: true);
                if (gpu == null) return;
                var matrices = skin.SkinMatrices;
                // System.Numerics keeps a translation in the fourth row and raylib in the fourth
                // column, hence the transpose, as for the model matrix below.
                for (int i = 0; i < matrices.Length; i++) _bones[i] = Matrix4x4.Transpose(matrices[i]);
                if (program.BoneMatrices >= 0)
                {
                    // A uniform goes to the shader in use, so the program is enabled before the
                    // matrices are sent. A negative location means the shader has no such uniform.
                    Rlgl.EnableShader(program.Shader.Id);
                    fixed (Matrix4x4* p = _bones) Rlgl.SetUniformMatrices(program.BoneMatrices, p, matrices.Length);
                }
                skinnedGpu = true;
            }
            else
            {
                // Keyed by the renderer, because its vertices are overwritten with this renderer's
                // pose; in a copy keyed by the mesh, other users of the mesh would find them bent.
                gpu = _meshes.Get(item.Mesh, skin, withBones: false);
                if (gpu == null) return;
                skin.SkinVertices(out var positions, out var normals);
                _meshes.ReplacePositions(gpu, positions, normals);
            }
        }
        else
        {
            gpu = _meshes.Get(item.Mesh, item.Mesh, withBones: false);
            if (gpu == null) return;
        }
        // The cast to unsigned turns a negative index into a huge one, so a single comparison
        // catches both ends.
        if ((uint)item.SubMesh >= (uint)gpu.Parts.Length) return;

        // This is the program's own material, shared by all items drawn with it. Texture slots 1
        // and 2 are therefore emptied below, or a capture or mask from an earlier item would
        // remain.
        ref var rl = ref program.Material;
        var mainTex = _textures.Get(material?.MainTexture, out bool mainIsTarget);
        rl.Maps[0].Texture = mainTex;
        rl.Maps[0].Color = ToRl(material?.Color ?? Engine.Color.White);
        rl.Maps[1].Texture = default;
        rl.Maps[2].Texture = default;
        if (material != null) program.ApplyProperties(material);
        program.SetInt(program.Skinned, skinnedGpu ? 1 : 0);
        program.SetVector(program.MainTexST, material?.TextureTransform(Engine.Material.MainTextureProperty) ?? new Vector4(1, 1, 0, 0));
        // Render textures in OpenGL have their first row at the bottom, unlike loaded images, so
        // the shader is told which kind it samples.
        program.SetFloat(program.TexFlip, mainIsTarget ? 0f : 1f);
        program.SetVector3(program.LightDir, light);
        if (program.Kind == ProgramKind.Standard)
        {
            string shader = material?.ShaderName ?? Shader.StandardName;
            // The name's prefix alone decides whether lighting is off; a mesh without a material
            // counts as lit.
            program.SetInt(program.Unlit, shader.StartsWith("Unlit/", StringComparison.Ordinal) || shader.StartsWith("Particles/", StringComparison.Ordinal) ? 1 : 0);
        }
        else if (program.Kind == ProgramKind.Matcap && material != null)
        {
            var matcap = material.GetTexture("_MatCapTex");
            var mask = material.GetTexture("_MaskTex");
            if (matcap != null) rl.Maps[1].Texture = _textures.Get(matcap, out _);
            if (mask != null) rl.Maps[2].Texture = _textures.Get(mask, out _);
            // The flags tell the shader whether slots 1 and 2 hold a texture, since either may be
            // missing.
            program.SetInt(program.HasMatcap, matcap != null ? 1 : 0);
            program.SetInt(program.HasMask, mask != null ? 1 : 0);
        }
        else if (program.Kind == ProgramKind.Bar)
        {
            program.UploadGlobals();
        }

        // Row vectors multiply from the left, so the object's own placement applies first and the
        // mirror last: world point (1, 2, 3) becomes (1, 2, -3).
        var model = item.WorldSpace ? FlipZ : item.Renderer.Transform.LocalToWorldMatrix * FlipZ;
        var transposed = Matrix4x4.Transpose(model);
        var part = gpu.Parts[item.SubMesh];

        if (program.Kind == ProgramKind.Matcap && material != null && Shader.CanonicalName(material.ShaderName) == Shader.MatcapMaskXRayName)
        {
            // The x-ray pass first: a tinted silhouette wherever something nearer hides the body.
            program.SetInt(program.XRayPass, 1);
            // The silhouette must leave the depth buffer alone, or the main pass would be tested
            // against it.
            Rlgl.DisableDepthMask();
            bool greater = GlNative.DepthFunc(GlNative.Greater);
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
            Raylib_cs.Raylib.DrawMesh(part, rl, transposed);
            Raylib_cs.Raylib.EndBlendMode();
            if (greater) GlNative.DepthFunc(GlNative.LessOrEqual);
            Rlgl.EnableDepthMask();
            DrawCalls++;
        }
        // Uniforms keep their value between draws, so the flag is reset here for the main pass.
        program.SetInt(program.XRayPass, 0);

        // These values stand when there is no material: the colour replaces what is there and
        // depth is written.
        BlendFactor src = BlendFactor.One, dst = BlendFactor.Zero;
        bool depthWrite = true;
        material?.GetBlend(out src, out dst, out depthWrite);
        // Factors One and Zero simply overwrite the target, so blending is needed only for other
        // pairs.
        bool blended = !(src == BlendFactor.One && dst == BlendFactor.Zero);
        if (!depthWrite) Rlgl.DisableDepthMask();
        if (blended)
        {
            // Custom mode applies the factors stored last, so they are set before it begins.
            Rlgl.SetBlendFactors(GlFactor(src), GlFactor(dst), 0x8006); // GL_FUNC_ADD
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Custom);
        }
        Raylib_cs.Raylib.DrawMesh(part, rl, transposed);
        DrawCalls++;
        if (blended) Raylib_cs.Raylib.EndBlendMode();
        if (!depthWrite) Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Gives OpenGL's own constants for the blend factors; an unlisted value counts as One.
    /// </summary>
    private static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    /// <summary>
    /// Lines are given in the engine's space and mirrored here. They are drawn once per camera,
    /// those with render textures included.
    /// </summary>
    private static void DrawDebugLines(Camera camera)
    {
        int n = DebugDraw.Count;
        for (int i = 0; i < n; i++)
        {
            var line = DebugDraw.Get(i);
            Raylib_cs.Raylib.DrawLine3D(Mirror(line.Start), Mirror(line.End), ToRl(line.Color));
        }
    }

    /// <summary>
    /// Render calls this twice with opposite values, so each label with text is drawn in exactly
    /// one of the passes, below or above the UI.
    /// </summary>
    private static void DrawLabels(bool underUI)
    {
        var labels = ScreenLabel.AllEnabled;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.UnderUI != underUI || string.IsNullOrEmpty(l.Text)) continue;
            Raylib_cs.Raylib.DrawText(l.Text, (int)l.Position.X, (int)l.Position.Y, l.FontSize, ToRl(l.Color));
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRl(Engine.Color c) =>
        new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));

    /// <summary>
    /// Must run before the window closes, because the buffers, textures and shaders freed here
    /// belong to its graphics context. The UI renderer is disposed here too, though the host
    /// assigned it.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _standard?.Dispose();
        _matcap?.Dispose();
        _bar?.Dispose();
        _particle?.Dispose();
        _standard = _matcap = _bar = _particle = null;
        UI?.Dispose();
    }
}
