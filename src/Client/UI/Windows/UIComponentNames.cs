/*
 * Fills the ComponentTypes registry with the string names that templates use for UI components,
 * partly itself and partly through the Register methods of four helper classes. UIManager.Init
 * calls EnsureRegistered first, before it finds or builds the roots, and the _done flag makes
 * later calls return at once.
 */
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// Makes the UI components nameable in object templates (window layouts): the engine's canvas
/// and widgets under their class names, and the client's own UI components.
/// </summary>
public static class UIComponentNames
{
    /// <summary>
    /// Static, so it outlives a single UIManager: a second Init in the same process registers
    /// nothing again.
    /// </summary>
    private static bool _done;

    public static void EnsureRegistered()
    {
        if (_done) return;
        // Set before the work, so a call that came back here during it would return at once. An
        // exception partway also leaves it set, and later calls would not register the rest.
        _done = true;
        // Each name is a literal independent of the type argument: renaming a class leaves its
        // template name as it was, while changing the string changes the name templates must use.
        ComponentTypes.Register<RectTransform>("RectTransform");
        ComponentTypes.Register<Canvas>("Canvas");
        ComponentTypes.Register<CanvasScaler>("CanvasScaler");
        ComponentTypes.Register<CanvasGroup>("CanvasGroup");
        ComponentTypes.Register<GraphicRaycaster>("GraphicRaycaster");
        ComponentTypes.Register<Image>("Image");
        ComponentTypes.Register<RawImage>("RawImage");
        ComponentTypes.Register<Text>("Text");
        ComponentTypes.Register<Button>("Button");
        ComponentTypes.Register<Toggle>("Toggle");
        ComponentTypes.Register<ToggleGroup>("ToggleGroup");
        ComponentTypes.Register<Slider>("Slider");
        ComponentTypes.Register<Scrollbar>("Scrollbar");
        ComponentTypes.Register<ScrollRect>("ScrollRect");
        ComponentTypes.Register<HorizontalScrollSnap>("HorizontalScrollSnap");
        ComponentTypes.Register<InputField>("InputField");
        ComponentTypes.Register<Dropdown>("Dropdown");
        ComponentTypes.Register<RectMask2D>("RectMask2D");
        ComponentTypes.Register<Mask>("Mask");
        ComponentTypes.Register<LayoutElement>("LayoutElement");
        ComponentTypes.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        ComponentTypes.Register<VerticalLayoutGroup>("VerticalLayoutGroup");
        ComponentTypes.Register<GridLayoutGroup>("GridLayoutGroup");
        ComponentTypes.Register<ContentSizeFitter>("ContentSizeFitter");
        ComponentTypes.Register<EventSystem>("EventSystem");
        ComponentTypes.Register<UILocalize>("UILocalize");
        // These sets are registered under the same guard, so this path runs them once.
        WidgetComponentNames.Register();
        HudComponentNames.Register();
        PopupComponentNames.Register();
        Lui.ListKitComponentNames.Register();
        ComponentTypes.Register<TableView>("TableView");
        ComponentTypes.Register<LuaTableViewController>("LuaTableViewController");
        ComponentTypes.Register<LuaTableViewCell>("LuaTableViewCell");
        ComponentTypes.Register<MirrorImage>("MirrorImage");
        ComponentTypes.Register<CustomImage>("CustomImage");
        ComponentTypes.Register<CCTweenPosition>("CCTweenPosition");
        ComponentTypes.Register<CCTweenScale>("CCTweenScale");
        ComponentTypes.Register<CCTweenAlpha>("CCTweenAlpha");
        ComponentTypes.Register<CCTweenBezier>("CCTweenBezier");
        ComponentTypes.Register<CCTweenNumber>("CCTweenNumber");
        ComponentTypes.Register<CCDelayEditor>("CCDelayEditor");
        ComponentTypes.Register<MyJoystick>("MyJoystick");
    }
}
