using System.Numerics;
using Engine;
using Engine.Scripting;

/// <summary>Marks a subtree whose graphics are drawn soft-clipped with this softness.</summary>
[NoHotfix]
public sealed class SoftClip : Behaviour
{
    public Vector4 Softness;
}
