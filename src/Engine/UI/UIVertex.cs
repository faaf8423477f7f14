using System.Numerics;

namespace Engine.UI;

/// <summary>One corner of a UI triangle: position, texture coordinate (v down from the top row) and colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UIVertex(Vector2 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
