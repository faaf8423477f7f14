using System.Numerics;

namespace Engine;

/// <summary>One (mesh, sub-mesh) pair to merge into a combined mesh, with its placement.</summary>
public struct CombineInstance
{
    public Mesh? Mesh;
    public int SubMeshIndex;
    public Matrix4x4 Transform;

    public CombineInstance(Mesh mesh, int subMeshIndex)
    {
        Mesh = mesh;
        SubMeshIndex = subMeshIndex;
        Transform = Matrix4x4.Identity;
    }
}
