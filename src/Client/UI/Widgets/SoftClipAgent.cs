using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Gives every graphic of its subtree the soft-clip look of the nearest <see cref="SoftClip"/> at or above it.</summary>
[NoHotfix]
public sealed class SoftClipAgent : Behaviour
{
    public SoftClip? softClip;
    public MaskableGraphic[]? allMaskableGraphics;

    protected override void Awake() => allMaskableGraphics = SceneObject.GetComponentsInChildren<MaskableGraphic>(includeInactive: true);

    protected override void OnEnable()
    {
        if (softClip == null)
        {
            for (var t = Transform; t != null && softClip == null; t = t.Parent) softClip = t.SceneObject.GetComponent<SoftClip>();
        }
        RefreshSoftness();
    }

    public void RefreshSoftness()
    {
        if (softClip == null || allMaskableGraphics == null) return;
        foreach (var g in allMaskableGraphics) UIGraphicExtension.SetSoftClip(g, true, softClip.Softness);
    }
}
