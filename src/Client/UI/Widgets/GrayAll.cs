using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Greys every graphic of its subtree that was active at its first use.</summary>
[NoHotfix]
public sealed class GrayAll : Behaviour
{
    public Graphic[] allGraphics = [];
    private bool _collected;

    public void SetGray(bool isGray)
    {
        if (!_collected)
        {
            _collected = true;
            allGraphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: false);
        }
        foreach (var g in allGraphics) UIGraphicExtension.SetGray(g, isGray);
    }
}
