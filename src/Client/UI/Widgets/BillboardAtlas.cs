using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

/// <summary>
/// A world-space head-up bar piece drawn from one rectangle of a shared atlas. <see cref="Init"/>
/// remaps the mesh's texture coordinates into that rectangle and writes the bar's slot of the
/// global fill table into the second coordinate of every vertex; a fill is then one float in the
/// table (<see cref="BillboardClip"/>), and neither the mesh nor the material is touched again.
/// </summary>
public sealed class BillboardAtlas : Behaviour
{
    public Vector2 _atlasTiling = Vector2.One;
    public Vector2 _atlasOffset = Vector2.Zero;
    public int _selfIndex = -1;
    public Vector2[]? _uvs;
    public Vector2[]? _uvs2;
    public Mesh? _mesh;
    public bool _meshCached;

    public void Init(bool bBlood)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || _selfIndex != -1) return;
        CacheUV(mesh);
        _selfIndex = bBlood ? BloodValueManager.GetValidIndex() : BloodValueManager.DEFAULT_BLOODVALUE_INDEX;
        var uv = mesh.Uvs;
        var mapped = new Vector2[uv.Length];
        var slot = new Vector2[uv.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            mapped[i] = new Vector2(uv[i].X * _atlasTiling.X + _atlasOffset.X, uv[i].Y * _atlasTiling.Y + _atlasOffset.Y);
            slot[i] = new Vector2(_selfIndex, 0);
        }
        mesh.Uvs = mapped;
        mesh.Uvs2 = slot;
    }

    /// <summary>Shows the fill <paramref name="value"/> (0..1) as the atlas u coordinate the bar is cut at.</summary>
    public void BillboardClip(float value) => BloodValueManager.SetValue(_selfIndex, _atlasTiling.X * value + _atlasOffset.X);

    public void Uinit()
    {
        if (_selfIndex == -1) return;
        BloodValueManager.RecoverIndex(_selfIndex);
        _selfIndex = -1;
        if (_meshCached && _mesh != null && !_mesh.IsDestroyed)
        {
            _mesh.Uvs = (Vector2[])_uvs!.Clone();
            _mesh.Uvs2 = (Vector2[])_uvs2!.Clone();
        }
    }

    public void CacheUV(Mesh? mesh)
    {
        if (_meshCached || mesh == null) return;
        _uvs ??= (Vector2[])mesh.Uvs.Clone();
        _uvs2 ??= (Vector2[])mesh.Uvs2.Clone();
        _meshCached = true;
        _mesh = mesh;
    }
}
