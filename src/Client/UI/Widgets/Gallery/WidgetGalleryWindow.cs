namespace Common;

/// <summary>
/// The widget gallery: a screen that shows a working sample of every widget, listener and material
/// look of the UI in one view. Opened by the lobby's widgets button and by the developer console's
/// "widgets" command; its close button closes it.
/// </summary>
public sealed class WidgetGalleryWindow : Window
{
    public const string WindowName = "WidgetGallery";
    public const string ClassName = "Common.WidgetGalleryWindow";

    private bool _built;

    public override void OnCreateView()
    {
        base.OnCreateView();
        if (_built || gameObject == null) return;
        _built = true;
        WidgetGallery.Build(gameObject.Transform);
        var close = gameObject.Transform.Find("Gallery/" + WidgetGallery.CloseButton)?.SceneObject.GetComponent<Engine.UI.Button>();
        close?.OnClick.AddListener(() => Destroy(false));
    }
}
