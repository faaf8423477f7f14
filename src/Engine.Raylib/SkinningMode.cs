namespace Engine.Raylib;

/// <summary>Where skinned meshes are bent by their bones.</summary>
public enum SkinningMode
{
    /// <summary>In the vertex stage, from the skin matrices uploaded per draw; the mesh's buffers are shared.</summary>
    Gpu,

    /// <summary>On the CPU into a per-renderer copy whose positions and normals are replaced every frame.</summary>
    Cpu,
}
