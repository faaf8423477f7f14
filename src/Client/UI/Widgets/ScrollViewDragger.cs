using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>An invisible area covering its parent that catches the pointer over the whole of it.</summary>
[NoHotfix]
public sealed class ScrollViewDragger : Behaviour
{
    protected override void Start()
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent == null) return;
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        RectTransform.Of(SceneObject).SizeDelta = parent.SizeDelta;
        var image = GetComponent<Image>();
        if (image != null) image.Color = new Color(0, 0, 0, 0);
    }
}
