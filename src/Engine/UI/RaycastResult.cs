/*
 * Carries one hit by value; a default instance has no SceneObject and so is not valid.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic hit by a raycast.</summary>
public struct RaycastResult
{
    public Graphic? Graphic;
    public SceneObject? SceneObject;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;
    public int SortingOrder;

    public readonly bool IsValid => SceneObject != null;
}
