using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry: positions, normals, tangents, first and second texture coordinates,
/// colours, sub-meshes (one index list each), bone weights and bind poses for skinning, and
/// blend shapes (frames of per-vertex offsets). Arrays handed in are kept, not copied, so a
/// caller that rewrites the same array every frame and hands it back allocates nothing; the
/// getters return the kept arrays. Every change bumps <see cref="Version"/> so that renderers
/// upload again; <see cref="TopologyVersion"/> moves only when the vertex count or the indices
/// change, so a renderer may update the vertex data in place otherwise.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Vector2[] _uvs2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private readonly List<BlendShape> _blendShapes = new();
    private int[]? _allTriangles;
    private Bounds _bounds;

    private sealed class BlendShape
    {
        public required string Name;
        public readonly List<BlendShapeFrame> Frames = new();
    }

    private sealed class BlendShapeFrame
    {
        public required float Weight;
        public required Vector3[] DeltaVertices;
        public required Vector3[] DeltaNormals;
        public required Vector3[] DeltaTangents;
    }

    /// <summary>Set when a built-in shape, so a renderer may draw it with a native primitive.</summary>
    public PrimitiveShape Shape { get; private set; } = PrimitiveShape.None;

    /// <summary>Bumped on every change, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the vertex count or an index list changes.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Hint that the vertices change often (every frame); renderers keep such meshes in updatable buffers.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Tells renderers that the kept arrays were changed in place.</summary>
    public void MarkChanged() => Version++;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            if (v.Length != _vertices.Length) TopologyVersion++;
            _vertices = v;
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? Array.Empty<Vector3>();
            Version++;
        }
    }

    public Vector4[] Tangents
    {
        get => _tangents;
        set
        {
            _tangents = value ?? Array.Empty<Vector4>();
            Version++;
        }
    }

    /// <summary>The first texture coordinates.</summary>
    public Vector2[] Uvs
    {
        get => _uvs;
        set
        {
            _uvs = value ?? Array.Empty<Vector2>();
            Version++;
        }
    }

    /// <summary>The second texture coordinates (bars keep their slot number in x).</summary>
    public Vector2[] Uvs2
    {
        get => _uvs2;
        set
        {
            _uvs2 = value ?? Array.Empty<Vector2>();
            Version++;
        }
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? Array.Empty<Color>();
            Version++;
        }
    }

    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set
        {
            _boneWeights = value ?? Array.Empty<BoneWeight>();
            Version++;
        }
    }

    /// <summary>Per bone, the matrix from the mesh's space into that bone's space at rest.</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = value ?? Array.Empty<Matrix4x4>();
            Version++;
        }
    }

    /// <summary>Every index of every sub-mesh, in sub-mesh order; setting it leaves one sub-mesh and recalculates the bounds.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            if (_allTriangles == null)
            {
                int n = 0;
                foreach (var s in _subMeshes) n += s.Length;
                var all = new int[n];
                int at = 0;
                foreach (var s in _subMeshes)
                {
                    s.CopyTo(all, at);
                    at += s.Length;
                }
                _allTriangles = all;
            }
            return _allTriangles;
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? Array.Empty<int>());
            TopologyChanged();
            RecalculateBounds();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            TopologyChanged();
        }
    }

    /// <summary>The index list of one sub-mesh (the kept array).</summary>
    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {_subMeshes.Count} sub-meshes.");
        return _subMeshes[subMesh];
    }

    /// <summary>Sets the index list of a sub-mesh, adding sub-meshes up to it when needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (triangles.Length % 3 != 0) throw new ArgumentException("An index list holds whole triangles.", nameof(triangles));
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        _subMeshes[subMesh] = triangles;
        TopologyChanged();
        RecalculateBounds();
    }

    private void TopologyChanged()
    {
        _allTriangles = null;
        TopologyVersion++;
        Version++;
    }

    /// <summary>Bounds of the vertices in local space, as last recalculated or set.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        var v = _vertices;
        if (v.Length == 0)
        {
            _bounds = default;
            return;
        }
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (each face weighted by its area).</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    /// <summary>Removes every channel, index list and blend shape.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uvs = Array.Empty<Vector2>();
        _uvs2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _boneWeights = Array.Empty<BoneWeight>();
        _bindPoses = Array.Empty<Matrix4x4>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _blendShapes.Clear();
        _bounds = default;
        TopologyChanged();
    }

    // ---- blend shapes ----

    public int BlendShapeCount => _blendShapes.Count;

    public string GetBlendShapeName(int shapeIndex) => ShapeAt(shapeIndex).Name;

    /// <summary>The index of the shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
        {
            if (_blendShapes[i].Name == name) return i;
        }
        return -1;
    }

    public int GetBlendShapeFrameCount(int shapeIndex) => ShapeAt(shapeIndex).Frames.Count;

    public float GetBlendShapeFrameWeight(int shapeIndex, int frameIndex) => Frame(shapeIndex, frameIndex).Weight;

    /// <summary>Copies a frame's offsets into the given arrays (each may be null; each given one must hold a value per vertex).</summary>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frameIndex, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        var f = Frame(shapeIndex, frameIndex);
        CopyDeltas(f.DeltaVertices, deltaVertices);
        CopyDeltas(f.DeltaNormals, deltaNormals);
        CopyDeltas(f.DeltaTangents, deltaTangents);
    }

    private void CopyDeltas(Vector3[] source, Vector3[]? target)
    {
        if (target == null) return;
        if (target.Length < _vertices.Length) throw new ArgumentException($"The array must hold {_vertices.Length} values.");
        Array.Clear(target);
        Array.Copy(source, target, Math.Min(source.Length, target.Length));
    }

    /// <summary>
    /// Adds a frame to the shape of that name (a new shape when there is none). Each array holds
    /// one offset per vertex; normals and tangents may be null (no offset). Frame weights of one
    /// shape must rise.
    /// </summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        ArgumentException.ThrowIfNullOrEmpty(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        int n = _vertices.Length;
        if (deltaVertices.Length != n || (deltaNormals != null && deltaNormals.Length != n) || (deltaTangents != null && deltaTangents.Length != n))
        {
            throw new ArgumentException($"Blend shape '{shapeName}': each offset array must hold {n} values, one per vertex.");
        }
        int index = GetBlendShapeIndex(shapeName);
        BlendShape shape;
        if (index < 0)
        {
            shape = new BlendShape { Name = shapeName };
            _blendShapes.Add(shape);
        }
        else
        {
            shape = _blendShapes[index];
            if (shape.Frames.Count > 0 && frameWeight <= shape.Frames[^1].Weight) throw new ArgumentException($"Blend shape '{shapeName}': frame weights must rise.");
        }
        shape.Frames.Add(new BlendShapeFrame
        {
            Weight = frameWeight,
            DeltaVertices = (Vector3[])deltaVertices.Clone(),
            DeltaNormals = deltaNormals != null ? (Vector3[])deltaNormals.Clone() : new Vector3[n],
            DeltaTangents = deltaTangents != null ? (Vector3[])deltaTangents.Clone() : new Vector3[n],
        });
        Version++;
    }

    public void ClearBlendShapes()
    {
        if (_blendShapes.Count == 0) return;
        _blendShapes.Clear();
        Version++;
    }

    /// <summary>
    /// Adds the weighted offsets of every shape to <paramref name="positions"/> and
    /// <paramref name="normals"/> (copies of the rest data the caller made). A shape's weight
    /// (0..100 for a one-frame shape) picks and blends its frames as the usual rule does: below the
    /// first frame's weight the first frame is scaled, between two frames they are mixed.
    /// </summary>
    public void ApplyBlendShapes(ReadOnlySpan<float> weights, Span<Vector3> positions, Span<Vector3> normals)
    {
        int shapes = Math.Min(weights.Length, _blendShapes.Count);
        int n = Math.Min(positions.Length, _vertices.Length);
        for (int s = 0; s < shapes; s++)
        {
            float w = weights[s];
            if (w == 0f) continue;
            var frames = _blendShapes[s].Frames;
            if (frames.Count == 0) continue;
            int hi = 0;
            while (hi < frames.Count - 1 && frames[hi].Weight < w) hi++;
            var b = frames[hi];
            float kb;
            BlendShapeFrame? a = null;
            float ka = 0f;
            if (hi == 0 || w >= b.Weight)
            {
                kb = b.Weight != 0f ? w / b.Weight : 0f;
            }
            else
            {
                a = frames[hi - 1];
                float t = (w - a.Weight) / (b.Weight - a.Weight);
                ka = 1f - t;
                kb = t;
            }
            for (int i = 0; i < n; i++)
            {
                var dp = b.DeltaVertices[i] * kb;
                var dn = b.DeltaNormals[i] * kb;
                if (a != null)
                {
                    dp += a.DeltaVertices[i] * ka;
                    dn += a.DeltaNormals[i] * ka;
                }
                positions[i] += dp;
                if (i < normals.Length) normals[i] += dn;
            }
        }
    }

    private BlendShape ShapeAt(int index)
    {
        if ((uint)index >= (uint)_blendShapes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"The mesh has {_blendShapes.Count} blend shapes.");
        return _blendShapes[index];
    }

    private BlendShapeFrame Frame(int shape, int frame)
    {
        var s = ShapeAt(shape);
        if ((uint)frame >= (uint)s.Frames.Count) throw new ArgumentOutOfRangeException(nameof(frame), $"Blend shape '{s.Name}' has {s.Frames.Count} frames.");
        return s.Frames[frame];
    }

    // ---- copies and merging ----

    /// <summary>A deep copy: the copy shares no array with this mesh.</summary>
    public Mesh Copy()
    {
        var m = new Mesh
        {
            Name = Name,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _uvs = (Vector2[])_uvs.Clone(),
            _uvs2 = (Vector2[])_uvs2.Clone(),
            _colors = (Color[])_colors.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
            _bounds = _bounds,
            Shape = Shape,
            IsDynamic = IsDynamic,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        foreach (var shape in _blendShapes)
        {
            var copy = new BlendShape { Name = shape.Name };
            foreach (var f in shape.Frames)
            {
                copy.Frames.Add(new BlendShapeFrame
                {
                    Weight = f.Weight,
                    DeltaVertices = (Vector3[])f.DeltaVertices.Clone(),
                    DeltaNormals = (Vector3[])f.DeltaNormals.Clone(),
                    DeltaTangents = (Vector3[])f.DeltaTangents.Clone(),
                });
            }
            m._blendShapes.Add(copy);
        }
        return m;
    }

    /// <summary>
    /// Replaces this mesh's geometry with the given (mesh, sub-mesh) pairs, in order. Each pair
    /// contributes a full copy of its mesh's vertices and the indices of its sub-mesh, moved to
    /// the copy. A channel that some source has is filled for every vertex (defaults where a
    /// source lacks it). Bind poses are appended once per run of pairs from the same mesh, and
    /// bone indices move with them, so a bone list made by appending each part's bones lines up.
    /// With <paramref name="mergeSubMeshes"/> the result has one sub-mesh, else one per pair;
    /// with <paramref name="useMatrices"/> each pair's positions and normals are moved by its matrix.
    /// Blend shapes are not carried over.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        int vertexCount = 0;
        bool hasNormals = false, hasTangents = false, hasUv = false, hasUv2 = false, hasColors = false, hasWeights = false;
        foreach (var ci in combine)
        {
            var m = ci.Mesh;
            if (m == null) continue;
            if ((uint)ci.SubMeshIndex >= (uint)m.SubMeshCount) throw new ArgumentException($"Mesh '{m.Name}' has no sub-mesh {ci.SubMeshIndex}.");
            vertexCount += m.VertexCount;
            hasNormals |= m._normals.Length == m.VertexCount && m.VertexCount > 0;
            hasTangents |= m._tangents.Length == m.VertexCount && m.VertexCount > 0;
            hasUv |= m._uvs.Length == m.VertexCount && m.VertexCount > 0;
            hasUv2 |= m._uvs2.Length == m.VertexCount && m.VertexCount > 0;
            hasColors |= m._colors.Length == m.VertexCount && m.VertexCount > 0;
            hasWeights |= m._boneWeights.Length == m.VertexCount && m.VertexCount > 0;
        }
        var verts = new Vector3[vertexCount];
        var normals = hasNormals ? new Vector3[vertexCount] : Array.Empty<Vector3>();
        var tangents = hasTangents ? new Vector4[vertexCount] : Array.Empty<Vector4>();
        var uvs = hasUv ? new Vector2[vertexCount] : Array.Empty<Vector2>();
        var uvs2 = hasUv2 ? new Vector2[vertexCount] : Array.Empty<Vector2>();
        var colors = hasColors ? new Color[vertexCount] : Array.Empty<Color>();
        var weights = hasWeights ? new BoneWeight[vertexCount] : Array.Empty<BoneWeight>();
        var bindPoses = new List<Matrix4x4>();
        var subMeshes = new List<int[]>();
        var merged = new List<int>();
        int offset = 0;
        Mesh? previous = null;
        int boneOffset = 0;
        foreach (var ci in combine)
        {
            var m = ci.Mesh;
            if (m == null) continue;
            int n = m.VertexCount;
            if (!ReferenceEquals(m, previous))
            {
                boneOffset = bindPoses.Count;
                bindPoses.AddRange(m._bindPoses);
                previous = m;
            }
            var matrix = ci.Transform;
            bool move = useMatrices && !matrix.IsIdentity;
            for (int i = 0; i < n; i++)
            {
                verts[offset + i] = move ? Vector3.Transform(m._vertices[i], matrix) : m._vertices[i];
                if (hasNormals)
                {
                    var nv = m._normals.Length == n ? m._normals[i] : Vector3.UnitY;
                    normals[offset + i] = move ? Vector3.Normalize(Vector3.TransformNormal(nv, matrix)) : nv;
                }
                if (hasTangents) tangents[offset + i] = m._tangents.Length == n ? m._tangents[i] : new Vector4(1, 0, 0, 1);
                if (hasUv && m._uvs.Length == n) uvs[offset + i] = m._uvs[i];
                if (hasUv2 && m._uvs2.Length == n) uvs2[offset + i] = m._uvs2[i];
                if (hasColors) colors[offset + i] = m._colors.Length == n ? m._colors[i] : Color.White;
                if (hasWeights && m._boneWeights.Length == n)
                {
                    var w = m._boneWeights[i];
                    w.BoneIndex0 += boneOffset;
                    w.BoneIndex1 += boneOffset;
                    w.BoneIndex2 += boneOffset;
                    w.BoneIndex3 += boneOffset;
                    weights[offset + i] = w;
                }
            }
            var source = m._subMeshes[ci.SubMeshIndex];
            var moved = new int[source.Length];
            for (int i = 0; i < source.Length; i++) moved[i] = source[i] + offset;
            if (mergeSubMeshes) merged.AddRange(moved);
            else subMeshes.Add(moved);
            offset += n;
        }
        _vertices = verts;
        _normals = normals;
        _tangents = tangents;
        _uvs = uvs;
        _uvs2 = uvs2;
        _colors = colors;
        _boneWeights = weights;
        _bindPoses = bindPoses.ToArray();
        _blendShapes.Clear();
        _subMeshes.Clear();
        if (mergeSubMeshes) _subMeshes.Add(merged.ToArray());
        else _subMeshes.AddRange(subMeshes);
        if (_subMeshes.Count == 0) _subMeshes.Add(Array.Empty<int>());
        Shape = PrimitiveShape.None;
        TopologyChanged();
        RecalculateBounds();
    }

    // ---- built-in shapes ----

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh CreateCube()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = verts.Count;
            for (int i = 0; i < 4; i++)
            {
                float su = i is 1 or 2 ? 0.5f : -0.5f;
                float sv = i >= 2 ? 0.5f : -0.5f;
                verts.Add(n * 0.5f + u * su + v * sv);
                norms.Add(n);
                uvs.Add(new Vector2(su + 0.5f, sv + 0.5f));
            }
            tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        return Built("Cube", verts, norms, uvs, tris, PrimitiveShape.Cube);
    }

    /// <summary>A unit-diameter sphere centred on the origin.</summary>
    public static Mesh CreateSphere(int rings = 12, int segments = 16)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * 0.5f);
                norms.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s;
                int b = a + segments + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        }
        return Built("Sphere", verts, norms, uvs, tris, PrimitiveShape.Sphere);
    }

    /// <summary>A 10 x 10 plane facing up, centred on the origin.</summary>
    public static Mesh CreatePlane()
    {
        var verts = new List<Vector3> { new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5) };
        var norms = new List<Vector3> { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var uvs = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        return Built("Plane", verts, norms, uvs, new List<int> { 0, 2, 1, 0, 3, 2 }, PrimitiveShape.Plane);
    }

    /// <summary>A unit quad in the XY plane facing -Z (towards a camera looking along +Z), centred on the origin.</summary>
    public static Mesh CreateQuad()
    {
        var verts = new List<Vector3> { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) };
        var norms = new List<Vector3> { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uvs = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        return Built("Quad", verts, norms, uvs, new List<int> { 0, 2, 1, 0, 3, 2 }, PrimitiveShape.None);
    }

    private static Mesh Built(string name, List<Vector3> verts, List<Vector3> norms, List<Vector2> uvs, List<int> tris, PrimitiveShape shape)
    {
        var m = new Mesh { Name = name, Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray() };
        m.Triangles = tris.ToArray();
        m.Shape = shape;
        return m;
    }
}

public enum PrimitiveShape
{
    None,
    Cube,
    Sphere,
    Plane,
}
