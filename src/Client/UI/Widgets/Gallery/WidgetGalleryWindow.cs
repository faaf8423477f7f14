namespace Common;

/// <summary>
/// The widget gallery: a developer screen that shows a working sample of every widget, listener
/// and material look of the UI in one view. Opened by the developer console's "widgets" command.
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
    }
}
