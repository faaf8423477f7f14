using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The start scene's update screen, laid out on the UI canvas under the updater's object: the
/// status line "Text_Detection" over the bar "Loading_Amount_bg" with its fill "Loading_Amount",
/// and the notice "Notice_popUp" (a shade, the box "Bg_box" with the text "Content" and the
/// buttons "Button/Bth_Confirm" and "Button/Bth_Cancel", labelled "Button_Sure" and "Btn_Cancel").
/// Static texts are named after their keys. The scene also gets the event system the buttons
/// need: the start scene has none before the game's windows exist, and the game's windows go on
/// using the one they find, so it outlives the screen.
/// </summary>
public static class VersionUpdateLayout
{
    public const string CancelTextName = "Btn_Cancel";

    public static void Build(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var obj = root.SceneObject;
        if (obj.GetComponent<Canvas>() == null)
        {
            obj.AddComponent<Canvas>().SortingOrder = 1000;
            obj.AddComponent<GraphicRaycaster>();
        }
        var bottom = new Vector2(0.5f, 0f);
        var centre = new Vector2(0.5f, 0.5f);

        var status = Widget<Text>("Text_Detection", root, bottom, new Vector2(1000, 40), new Vector2(0, 90));
        status.FontSize = 24;
        status.Alignment = TextAnchor.MiddleCenter;
        status.Color = Color.White;

        var barBack = Widget<Image>("Loading_Amount_bg", root, bottom, new Vector2(800, 14), new Vector2(0, 50));
        barBack.Color = new Color(0.18f, 0.2f, 0.24f);
        var bar = Widget<Image>("Loading_Amount", barBack.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        RectTransform.Of(bar.SceneObject).Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.Color = new Color(0.3f, 0.72f, 1f);

        var shade = Widget<Image>("Notice_popUp", root, centre, Vector2.Zero, Vector2.Zero);
        RectTransform.Of(shade.SceneObject).Stretch();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        var box = Widget<Image>("Bg_box", shade.Transform, centre, new Vector2(600, 300), Vector2.Zero);
        box.Color = new Color(0.14f, 0.16f, 0.21f);
        var content = Widget<Text>("Content", box.Transform, centre, new Vector2(540, 170), new Vector2(0, 50));
        content.FontSize = 24;
        content.Alignment = TextAnchor.MiddleCenter;
        content.Color = Color.White;
        var buttons = Widget<RectTransform>("Button", box.Transform, centre, new Vector2(540, 64), new Vector2(0, -95));
        MakeButton("Bth_Confirm", VersionUpdateView.YesTextName, buttons.Transform, new Vector2(130, 0), new Color(0.2f, 0.5f, 0.9f));
        MakeButton("Bth_Cancel", CancelTextName, buttons.Transform, new Vector2(-130, 0), new Color(0.34f, 0.36f, 0.42f));

        if (SceneObject.FindFirstComponent<EventSystem>() == null)
        {
            var events = new SceneObject("EventSystem");
            events.KeepAcrossScenes();
            events.AddComponent<EventSystem>();
        }
    }

    private static void MakeButton(string name, string labelName, Transform parent, Vector2 position, Color color)
    {
        var image = Widget<Image>(name, parent, new Vector2(0.5f, 0.5f), new Vector2(220, 60), position);
        image.Color = color;
        // The button gives the press its tint; the click itself goes to the screen's listener.
        image.SceneObject.AddComponent<Button>().TargetGraphic = image;
        var label = Widget<Text>(labelName, image.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        RectTransform.Of(label.SceneObject).Stretch();
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
    }

    private static T Widget<T>(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        RectTransform.Of(obj).SetLayout(anchor, anchor, new Vector2(0.5f, 0.5f), size, position);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }
}
