
namespace Engine.UI;

/// <summary>
/// Rewrites the triangles of the graphic on the same object after the graphic made them
/// (outlines, shadows, clipping shapes, gradients, ...). Modifiers run in component order.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMeshBuilder mesh);
}
