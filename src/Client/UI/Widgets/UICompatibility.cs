using Engine;
using Engine.Scripting;

/// <summary>Hands a scene's UI-compatibility flag to the touch-gesture layer.</summary>
[NoHotfix]
public sealed class UICompatibility : Behaviour
{
    public void SetCompatibility(bool value) => Touches.UICompatibility = value;
}
