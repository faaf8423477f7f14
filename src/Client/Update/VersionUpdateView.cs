using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The update screen's widgets under the updater's object, found by the screen's paths: the fill
/// image "Loading_Amount_bg/Loading_Amount", the status text "Text_Detection" and the notice popup
/// "Notice_popUp" with its content text and its confirm and cancel buttons. A start scene without
/// the screen gets a default layout of the same hierarchy, built here.
/// </summary>
public sealed class VersionUpdateView : IVersionUpdateView
{
    public const string PercentPath = "Loading_Amount_bg/Loading_Amount";
    public const string DescriptPath = "Text_Detection";
    public const string PopUpPath = "Notice_popUp";
    public const string PopContentPath = "Notice_popUp/Bg_box/Content";
    public const string YesPath = "Notice_popUp/Bg_box/Button/Bth_Confirm";
    public const string YesTextName = "Button_Sure";
    public const string NoPath = "Notice_popUp/Bg_box/Button/Bth_Cancel";
    public const string NoTextName = "Btn_Cancel";

    public Transform? _root;
    public Image? percent;
    public Text? descript;
    public SceneObject? PopUp;
    public Text? PopContent;
    public SceneObject? Yes;
    public Text? Yes_Text;
    public SceneObject? No;

    private bool _builtLayout;

    public string DescriptText => descript?.Value ?? string.Empty;
    public float FillAmount => percent?.FillAmount ?? 0f;
    public string PopContentText => PopContent?.Value ?? string.Empty;
    public string YesLabel => Yes_Text?.Value ?? string.Empty;

    public bool PopUpVisible => PopUp is { ActiveSelf: true };
    public bool YesVisible => Yes is { ActiveSelf: true };
    public bool NoVisible => No is { ActiveSelf: true };

    public void Init(Transform root)
    {
        _root = root;
        if (root.Find(DescriptPath) == null && root.Find(PopUpPath) == null)
        {
            BuildLayout(root);
            _builtLayout = true;
        }
        percent = root.Find(PercentPath)?.SceneObject.GetComponent<Image>();
        descript = root.Find(DescriptPath)?.SceneObject.GetComponent<Text>();
        PopUp = root.Find(PopUpPath)?.SceneObject;
        PopContent = root.Find(PopContentPath)?.SceneObject.GetComponent<Text>();
        Yes = root.Find(YesPath)?.SceneObject;
        Yes_Text = Yes?.Transform.Find(YesTextName)?.SceneObject.GetComponent<Text>();
        No = root.Find(NoPath)?.SceneObject;
        // Buttons need an event system, and the start scene has none before the game's windows exist.
        // It is an object of its own that outlives the screen, since the game's windows use the one they find.
        if (SceneObject.FindFirstComponent<EventSystem>() == null)
        {
            var events = new SceneObject("EventSystem");
            events.KeepAcrossScenes();
            events.AddComponent<EventSystem>();
        }
    }

    public void SetDescript(string text)
    {
        if (descript != null) descript.Value = text;
    }

    public void SetPercent(float fillAmount)
    {
        if (percent != null) percent.FillAmount = fillAmount;
    }

    public void SetPopUpActive(bool active) => PopUp?.SetActive(active);

    public void SetPopContent(string text)
    {
        if (PopContent != null) PopContent.Value = text;
    }

    public void SetButtonsActive(bool cancel, bool confirm)
    {
        No?.SetActive(cancel);
        Yes?.SetActive(confirm);
    }

    public void SetYesText(string text)
    {
        if (Yes_Text != null) Yes_Text.Value = text;
    }

    public void SetButtonHandlers(Action onYes, Action onNo)
    {
        Yes?.GetComponent<Button>()?.OnClick.AddListener(onYes);
        No?.GetComponent<Button>()?.OnClick.AddListener(onNo);
    }

    public void LocaliseStaticTexts(Func<string, string> textOfKey)
    {
        if (_root == null) return;
        foreach (var text in _root.SceneObject.GetComponentsInChildren<Text>(includeInactive: false))
        {
            text.Value = textOfKey(text.SceneObject.Name);
        }
        // The default layout is built with its popup showing so its labels get their texts; it waits hidden.
        if (_builtLayout) PopUp?.SetActive(false);
    }

    public void Clear()
    {
        PopContent = null;
        _root = null;
        percent = null;
        descript = null;
        PopUp = null;
    }

    private static void BuildLayout(Transform root)
    {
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
        MakeButton("Bth_Confirm", YesTextName, buttons.Transform, new Vector2(130, 0), new Color(0.2f, 0.5f, 0.9f));
        MakeButton("Bth_Cancel", NoTextName, buttons.Transform, new Vector2(-130, 0), new Color(0.34f, 0.36f, 0.42f));
    }

    private static void MakeButton(string name, string labelName, Transform parent, Vector2 position, Color color)
    {
        var image = Widget<Image>(name, parent, new Vector2(0.5f, 0.5f), new Vector2(220, 60), position);
        image.Color = color;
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
