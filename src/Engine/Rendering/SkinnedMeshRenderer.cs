using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh bent by bones: an ordered list of scene transforms whose rest placement the
/// mesh's bind poses record. Every frame it is drawn, the skin matrices (bind pose times the
/// bone's world matrix) are computed from the transforms; the windowed backend bends the mesh
/// with them on the graphics device, or asks for the bent vertices from <see cref="SkinVertices"/>.
/// Blend-shape weights are applied on the CPU before the bones. After the first frame neither
/// step allocates.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Matrix4x4[] _skinMatrices = Array.Empty<Matrix4x4>();
    private float[] _blendWeights = Array.Empty<float>();
    private Vector3[] _skinnedVertices = Array.Empty<Vector3>();
    private Vector3[] _skinnedNormals = Array.Empty<Vector3>();
    private Vector3[] _shapedVertices = Array.Empty<Vector3>();
    private Vector3[] _shapedNormals = Array.Empty<Vector3>();
    private int _matricesFrame = -1;
    private int _verticesFrame = -1;
    private Bounds _localBounds;
    private bool _hasLocalBounds;

    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones, in the order the mesh's bone weights index them (a copy of the list).</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = value == null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
            _matricesFrame = -1;
            _verticesFrame = -1;
        }
    }

    public int BoneCount => _bones.Length;

    public Transform? GetBone(int index) => (uint)index < (uint)_bones.Length ? _bones[index] : null;

    /// <summary>The bone the bounds follow; the renderer's own transform when none.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Sets the bounds in the root bone's space (they are the mesh's bounds until set).</summary>
    public void SetLocalBounds(Bounds bounds)
    {
        _localBounds = bounds;
        _hasLocalBounds = true;
    }

    public override Bounds LocalBounds => _hasLocalBounds ? _localBounds : SharedMesh?.Bounds ?? default;

    public override Bounds Bounds
    {
        get
        {
            var anchor = RootBone != null && !RootBone.IsDestroyed ? RootBone : Transform;
            return LocalBounds.Transformed(anchor.LocalToWorldMatrix);
        }
    }

    /// <summary>Weight (0..100 for a one-frame shape) of a blend shape of the mesh.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_blendWeights.Length ? _blendWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0) return;
        if (index >= _blendWeights.Length) Array.Resize(ref _blendWeights, index + 1);
        _blendWeights[index] = weight;
        _verticesFrame = -1;
    }

    /// <summary>True when the mesh carries bone weights and bind poses, so the bones move it.</summary>
    public bool IsSkinned
    {
        get
        {
            var m = SharedMesh;
            return m != null && m.BoneWeights.Length == m.VertexCount && m.VertexCount > 0 && m.BindPoses.Length > 0 && _bones.Length > 0;
        }
    }

    /// <summary>True when a blend-shape weight is not zero.</summary>
    public bool HasActiveBlendShapes
    {
        get
        {
            var m = SharedMesh;
            if (m == null || m.BlendShapeCount == 0) return false;
            int n = Math.Min(_blendWeights.Length, m.BlendShapeCount);
            for (int i = 0; i < n; i++)
            {
                if (_blendWeights[i] != 0f) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The skin matrices of this frame, one per bind pose: mesh space to world space. A missing
    /// bone (none, destroyed, or beyond the bone list) holds the renderer's own world matrix.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices
    {
        get
        {
            UpdateSkinMatrices();
            return _skinMatrices;
        }
    }

    /// <summary>Computes the skin matrices from the bones' transforms (once per frame unless <paramref name="force"/>).</summary>
    public void UpdateSkinMatrices(bool force = false)
    {
        if (!force && _matricesFrame == Time.FrameCount) return;
        _matricesFrame = Time.FrameCount;
        var mesh = SharedMesh;
        var bind = mesh?.BindPoses ?? Array.Empty<Matrix4x4>();
        if (_skinMatrices.Length != bind.Length) _skinMatrices = new Matrix4x4[bind.Length];
        var own = Transform.LocalToWorldMatrix;
        for (int i = 0; i < bind.Length; i++)
        {
            var bone = i < _bones.Length ? _bones[i] : null;
            _skinMatrices[i] = bone == null || bone.IsDestroyed ? own : bind[i] * bone.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// The bent vertices and normals of this frame in world space (computed once per frame unless
    /// <paramref name="force"/>): blend shapes first, then the bones. A mesh without bones is placed
    /// by the renderer's own transform.
    /// </summary>
    public void SkinVertices(out ReadOnlySpan<Vector3> positions, out ReadOnlySpan<Vector3> normals, bool force = false)
    {
        var mesh = SharedMesh;
        if (mesh == null)
        {
            positions = normals = ReadOnlySpan<Vector3>.Empty;
            return;
        }
        int n = mesh.VertexCount;
        if (force || _verticesFrame != Time.FrameCount || _skinnedVertices.Length != n)
        {
            _verticesFrame = Time.FrameCount;
            Skin(mesh, n, force);
        }
        positions = _skinnedVertices;
        normals = _skinnedNormals;
    }

    /// <summary>Writes the bent mesh of this frame, in the renderer's own space, into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = SharedMesh;
        if (mesh == null) return;
        SkinVertices(out var world, out var worldNormals);
        var inverse = Transform.WorldToLocalMatrix;
        var v = new Vector3[world.Length];
        var nn = new Vector3[world.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(world[i], inverse);
            nn[i] = i < worldNormals.Length ? Vector3.Normalize(Vector3.TransformNormal(worldNormals[i], inverse)) : Vector3.UnitY;
        }
        target.Vertices = v;
        target.Normals = nn;
        target.Uvs = (Vector2[])mesh.Uvs.Clone();
        target.Uvs2 = (Vector2[])mesh.Uvs2.Clone();
        target.Colors = (Color[])mesh.Colors.Clone();
        target.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) target.SetTriangles((int[])mesh.GetTriangles(s).Clone(), s);
    }

    private void Skin(Mesh mesh, int n, bool force)
    {
        if (_skinnedVertices.Length != n)
        {
            _skinnedVertices = new Vector3[n];
            _skinnedNormals = new Vector3[n];
        }
        ReadOnlySpan<Vector3> rest = mesh.Vertices;
        ReadOnlySpan<Vector3> restNormals = mesh.Normals;
        if (HasActiveBlendShapes)
        {
            if (_shapedVertices.Length != n)
            {
                _shapedVertices = new Vector3[n];
                _shapedNormals = new Vector3[n];
            }
            rest.CopyTo(_shapedVertices);
            if (restNormals.Length == n) restNormals.CopyTo(_shapedNormals);
            else Array.Fill(_shapedNormals, Vector3.UnitY);
            mesh.ApplyBlendShapes(_blendWeights, _shapedVertices, _shapedNormals);
            rest = _shapedVertices;
            restNormals = _shapedNormals;
        }
        bool hasNormals = restNormals.Length == n;
        if (!IsSkinned)
        {
            var own = Transform.LocalToWorldMatrix;
            for (int i = 0; i < n; i++)
            {
                _skinnedVertices[i] = Vector3.Transform(rest[i], own);
                _skinnedNormals[i] = hasNormals ? Vector3.TransformNormal(restNormals[i], own) : Vector3.UnitY;
            }
            return;
        }
        UpdateSkinMatrices(force);
        var m = _skinMatrices;
        var weights = mesh.BoneWeights;
        int count = m.Length;
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            var p = rest[i];
            var nv = hasNormals ? restNormals[i] : Vector3.UnitY;
            Vector3 sp = default, sn = default;
            Accumulate(m, count, w.BoneIndex0, w.Weight0, p, nv, ref sp, ref sn);
            Accumulate(m, count, w.BoneIndex1, w.Weight1, p, nv, ref sp, ref sn);
            Accumulate(m, count, w.BoneIndex2, w.Weight2, p, nv, ref sp, ref sn);
            Accumulate(m, count, w.BoneIndex3, w.Weight3, p, nv, ref sp, ref sn);
            _skinnedVertices[i] = sp;
            _skinnedNormals[i] = sn;
        }
    }

    private static void Accumulate(Matrix4x4[] m, int count, int bone, float weight, Vector3 p, Vector3 n, ref Vector3 sp, ref Vector3 sn)
    {
        if (weight == 0f || (uint)bone >= (uint)count) return;
        ref readonly var matrix = ref m[bone];
        sp += Vector3.Transform(p, matrix) * weight;
        sn += Vector3.TransformNormal(n, matrix) * weight;
    }
}
