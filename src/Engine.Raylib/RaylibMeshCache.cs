/*
 * Keeps a graphics-device copy of engine meshes, one GpuMesh per key, so that drawing a frame need
 * not send unchanged data again. Get compares the versions stored in the entry with those of the
 * mesh and then returns the entry as it is, rewrites its vertex buffers, or frees and uploads it
 * anew. For CPU skinning, ReplacePositions must follow Get, because Get may write the unbent
 * vertices back. Get also stamps the frame of use, which Sweep reads to free idle entries. Dispose
 * frees the rest and needs the graphics context still open.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>A mesh on the graphics device: one raylib mesh per sub-mesh, sharing the vertex data.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Indexed by sub-mesh number. Each part holds all the vertices and differs from the others
    /// only in its indices.
    /// </summary>
    public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
    /// <summary>
    /// Version and Topology repeat the engine mesh's counters as of the last Get that wrote data;
    /// -1 means nothing is uploaded.
    /// </summary>
    public int Version = -1;
    public int Topology = -1;
    public int VertexCount;
    /// <summary>
    /// Bone buffers are allocated only in Upload, so a change of this flag forces a full upload.
    /// </summary>
    public bool WithBones;
    public int LastUsedFrame;
}

/// <summary>
/// Engine meshes on the graphics device. A mesh is uploaded once and again only when it
/// changes; a change that keeps the vertex count and the indices updates the vertex buffers in
/// place (trails, particles, rewritten bands), so steady per-frame rewrites allocate nothing.
/// A CPU-skinned renderer keys its own copy, whose positions and normals are replaced each frame.
/// </summary>
internal sealed unsafe class RaylibMeshCache : IDisposable
{
    /// <summary>
    /// Keys are compared by identity: the engine mesh for a shared copy, or the renderer for a copy
    /// of its own.
    /// </summary>
    private readonly Dictionary<object, GpuMesh> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _dead = new();
    /// <summary>
    /// Meshes already warned about, so that a mesh asked for each frame logs its warning once.
    /// </summary>
    private readonly HashSet<Engine.Mesh> _tooLarge = new(ReferenceEqualityComparer.Instance);

    /// <summary>The device copy of <paramref name="mesh"/> under <paramref name="key"/> (the mesh itself unless a renderer owns a copy); null when it cannot be drawn.</summary>
    public GpuMesh? Get(Engine.Mesh mesh, object key, bool withBones)
    {
        int n = mesh.VertexCount;
        if (n == 0 || mesh.Triangles.Length == 0) return null;
        // Indices are 16 bits wide: 65536 vertices use indices 0 to 65535 and still fit, 65537 do
        // not.
        if (n > ushort.MaxValue + 1)
        {
            if (_tooLarge.Add(mesh)) Log.Warning($"Mesh '{mesh.Name}' has {n} vertices; more than 65536 cannot be drawn.");
            return null;
        }
        if (!_entries.TryGetValue(key, out var gpu))
        {
            gpu = new GpuMesh();
            _entries[key] = gpu;
        }
        gpu.LastUsedFrame = Time.FrameCount;
        if (gpu.Version == mesh.Version && gpu.WithBones == withBones && gpu.Parts.Length == mesh.SubMeshCount) return gpu;
        // Only vertex data changed, for example a trail that moves its 40 points but keeps its
        // triangles. Index and bone buffers are left as they are.
        if (gpu.Topology == mesh.TopologyVersion && gpu.VertexCount == n && gpu.WithBones == withBones && gpu.Parts.Length == mesh.SubMeshCount)
        {
            UpdateVertices(gpu, mesh);
        }
        else
        {
            Release(gpu);
            Upload(gpu, mesh, withBones);
        }
        gpu.Version = mesh.Version;
        gpu.Topology = mesh.TopologyVersion;
        return gpu;
    }

    /// <summary>Replaces the positions and normals of a renderer's own copy (CPU skinning).</summary>
    public void ReplacePositions(GpuMesh gpu, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        // A different count would not match the buffers allocated at upload, so the old positions
        // stay.
        if (positions.Length != gpu.VertexCount) return;
        foreach (var part in gpu.Parts)
        {
            // Buffer 0 holds positions and buffer 2 normals, at 12 bytes (three floats) per
            // vertex. Each part has its own buffers, so all parts are written.
            fixed (Vector3* p = positions) Raylib_cs.Raylib.UpdateMeshBuffer(part, 0, p, positions.Length * 12, 0);
            if (normals.Length == positions.Length)
            {
                fixed (Vector3* q = normals) Raylib_cs.Raylib.UpdateMeshBuffer(part, 2, q, normals.Length * 12, 0);
            }
        }
    }

    private static void Upload(GpuMesh gpu, Engine.Mesh mesh, bool withBones)
    {
        int n = mesh.VertexCount;
        gpu.VertexCount = n;
        gpu.WithBones = withBones;
        gpu.Parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        bool dynamic = mesh.IsDynamic || withBones;
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            // An empty sub-mesh still gets one triangle with all indices zero, which covers no
            // pixels. Part numbers so stay equal to sub-mesh numbers.
            var m = new Raylib_cs.Mesh(n, Math.Max(1, tris.Length / 3));
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocTexCoords2();
            m.AllocColors();
            m.AllocIndices();
            Fill(ref m, mesh);
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            for (int i = tris.Length; i < idx.Length; i++) idx[i] = 0;
            if (withBones)
            {
                // Four one-byte bone ids and four float weights per vertex. They come from
                // raylib's allocator because UnloadMesh frees them with the rest.
                m.BoneIds = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
                m.BoneWeights = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 16));
                m.BoneCount = mesh.BindPoses.Length;
                var weights = mesh.BoneWeights;
                // Bone ids must fit a byte and name an existing bind pose: with 60 bind poses an
                // id of 75 becomes 59, and with none every id becomes 0.
                int max = Math.Max(0, Math.Min(255, mesh.BindPoses.Length - 1));
                for (int i = 0; i < n; i++)
                {
                    // Vertices past the end of the weight array follow bone 0.
                    var w = i < weights.Length ? weights[i] : BoneWeight.Single(0);
                    m.BoneIds[i * 4] = (byte)Math.Clamp(w.BoneIndex0, 0, max);
                    m.BoneIds[i * 4 + 1] = (byte)Math.Clamp(w.BoneIndex1, 0, max);
                    m.BoneIds[i * 4 + 2] = (byte)Math.Clamp(w.BoneIndex2, 0, max);
                    m.BoneIds[i * 4 + 3] = (byte)Math.Clamp(w.BoneIndex3, 0, max);
                    m.BoneWeights[i * 4] = w.Weight0;
                    m.BoneWeights[i * 4 + 1] = w.Weight1;
                    m.BoneWeights[i * 4 + 2] = w.Weight2;
                    m.BoneWeights[i * 4 + 3] = w.Weight3;
                }
            }
            // UploadMesh writes the buffer ids into m, so the struct is stored only afterwards.
            Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
            gpu.Parts[s] = m;
        }
    }

    private static void UpdateVertices(GpuMesh gpu, Engine.Mesh mesh)
    {
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            // This copies the struct, but its pointers still lead to the part's own arrays, which
            // Fill overwrites before they are sent.
            var m = gpu.Parts[s];
            Fill(ref m, mesh);
            int n = gpu.VertexCount;
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
            // Slot 4 is raylib's tangent buffer, which Upload does not allocate, hence the step
            // from 3 to 5.
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 5, m.TexCoords2, n * 8, 0);
        }
    }

    // Writes the engine mesh's channels into the raylib mesh's own arrays (defaults for missing channels).
    private static void Fill(ref Raylib_cs.Mesh m, Engine.Mesh mesh)
    {
        int n = mesh.VertexCount;
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var uvs2 = mesh.Uvs2;
        var colors = mesh.Colors;
        new ReadOnlySpan<Vector3>(v).CopyTo(new Span<Vector3>(m.Vertices, n));
        var dn = new Span<Vector3>(m.Normals, n);
        // A channel whose length differs from the vertex count is treated as missing: normals
        // point up, texture coordinates are zero and colours are white.
        if (normals.Length == n) new ReadOnlySpan<Vector3>(normals).CopyTo(dn);
        else dn.Fill(Vector3.UnitY);
        var du = new Span<Vector2>(m.TexCoords, n);
        if (uvs.Length == n) new ReadOnlySpan<Vector2>(uvs).CopyTo(du);
        else du.Clear();
        var du2 = new Span<Vector2>(m.TexCoords2, n);
        if (uvs2.Length == n) new ReadOnlySpan<Vector2>(uvs2).CopyTo(du2);
        else du2.Clear();
        var dc = new Span<RlColor>(m.Colors, n);
        if (colors.Length == n)
        {
            for (int i = 0; i < n; i++) dc[i] = RaylibRenderer.ToRl(colors[i]);
        }
        else
        {
            dc.Fill(new RlColor(255, 255, 255, 255));
        }
    }

    /// <summary>
    /// UnloadMesh frees both the device buffers and the arrays in main memory. The entry itself can
    /// then be filled again by Upload.
    /// </summary>
    private static void Release(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) Raylib_cs.Raylib.UnloadMesh(part);
        gpu.Parts = Array.Empty<Raylib_cs.Mesh>();
        gpu.Version = gpu.Topology = -1;
    }

    /// <summary>Frees the device copies of destroyed meshes and of keys unused for a while.</summary>
    public void Sweep(int unusedFrames)
    {
        _dead.Clear();
        foreach (var pair in _entries)
        {
            bool gone = pair.Key is EngineObject o && o.IsDestroyed;
            // With unusedFrames at 300, a copy last fetched in frame 1000 is freed by a sweep in
            // frame 1301 or later.
            if (gone || Time.FrameCount - pair.Value.LastUsedFrame > unusedFrames) _dead.Add(pair.Key);
        }
        foreach (var key in _dead)
        {
            if (_entries.Remove(key, out var gpu)) Release(gpu);
        }
        _tooLarge.RemoveWhere(m => m.IsDestroyed);
    }

    public int Count => _entries.Count;

    public void Dispose()
    {
        foreach (var pair in _entries) Release(pair.Value);
        _entries.Clear();
    }
}
