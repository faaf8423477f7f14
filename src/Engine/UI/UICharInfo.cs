using System.Numerics;

namespace Engine.UI;

/// <summary>One character of a text's layout: where the caret before it stands and how far it advances.</summary>
public struct UICharInfo
{
    /// <summary>x of the character's start and the baseline y of its line, in the text rectangle's space.</summary>
    public Vector2 cursorPos;

    public float charWidth;
}
