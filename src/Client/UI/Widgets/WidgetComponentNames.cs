/*
 * Binds fixed text names to widget component types through ComponentTypes, so that an object
 * template can ask for a component by text instead of by a compiled reference. A single call to
 * Register fills in the whole table; nothing is kept in this class and nothing is returned. The
 * call has to come before the first template that uses one of these names is built.
 */
using Engine;

namespace Common;

/// <summary>Makes the widget components nameable in object templates, under their class names.</summary>
public static class WidgetComponentNames
{
    /// <summary>
    /// The compiler checks the type argument but not the text beside it, so a misspelt name still
    /// builds, and renaming a class leaves its text as it was; templates depend on that text. The
    /// entries stand in ordinal order, where an underscore sorts after capitals: Button_CD follows
    /// ButtonAnimation.
    /// </summary>
    internal static void Register()
    {
        ComponentTypes.Register<AnimationText>("AnimationText");
        ComponentTypes.Register<ArtNumText>("ArtNumText");
        ComponentTypes.Register<AttachedWidget>("AttachedWidget");
        ComponentTypes.Register<AutoScrollToTop>("AutoScrollToTop");
        ComponentTypes.Register<AutoSetSliderValueTo>("AutoSetSliderValueTo");
        ComponentTypes.Register<BillboardAtlas>("BillboardAtlas");
        ComponentTypes.Register<ButtonAnimation>("ButtonAnimation");
        ComponentTypes.Register<Button_CD>("Button_CD");
        ComponentTypes.Register<CircleClip>("CircleClip");
        ComponentTypes.Register<ClickListener>("ClickListener");
        ComponentTypes.Register<CurrencyCollectAnim>("CurrencyCollectAnim");
        ComponentTypes.Register<DatePicker>("DatePicker");
        ComponentTypes.Register<DatePickerMove>("DatePickerMove");
        ComponentTypes.Register<DragGestureListener>("DragGestureListener");
        ComponentTypes.Register<EventTriggerListener>("EventTriggerListener");
        ComponentTypes.Register<EventTriggerListenerEx>("EventTriggerListenerEx");
        ComponentTypes.Register<GraphicAlphaController>("GraphicAlphaController");
        ComponentTypes.Register<GraphicColliderController>("GraphicColliderController");
        ComponentTypes.Register<GraphicColorController>("GraphicColorController");
        ComponentTypes.Register<GrayAll>("GrayAll");
        ComponentTypes.Register<GuideScroll>("GuideScroll");
        ComponentTypes.Register<ImageProgressBar>("ImageProgressBar");
        ComponentTypes.Register<InputFieldCharacterLimit>("InputFieldCharacterLimit");
        ComponentTypes.Register<InputFieldLengthLimit>("InputFieldLengthLimit");
        ComponentTypes.Register<InputFieldValidateLimit>("InputFieldValidateLimit");
        ComponentTypes.Register<LayoutAlignmentReviser>("LayoutAlignmentReviser");
        ComponentTypes.Register<LayoutConstraintReviser>("LayoutConstraintReviser");
        ComponentTypes.Register<LongPressListener>("LongPressListener");
        ComponentTypes.Register<PointerUpDownListenerForScrollView>("PointerUpDownListenerForScrollView");
        ComponentTypes.Register<ProgressBar>("ProgressBar");
        ComponentTypes.Register<ScrollRectAutoMove>("ScrollRectAutoMove");
        ComponentTypes.Register<ScrollViewDragger>("ScrollViewDragger");
        ComponentTypes.Register<SingleTouchScrollRect>("SingleTouchScrollRect");
        ComponentTypes.Register<SoftClip>("SoftClip");
        ComponentTypes.Register<SoftClipAgent>("SoftClipAgent");
        ComponentTypes.Register<SpriteRenderAlphaController>("SpriteRenderAlphaController");
        ComponentTypes.Register<UGUI_ImageUVAnimator>("UGUI_ImageUVAnimator");
        ComponentTypes.Register<UICompatibility>("UICompatibility");
        ComponentTypes.Register<UICustomImageTile>("UICustomImageTile");
        // Awake applies the selected side but leaves m_DisableContent alone, so that object keeps
        // its template state until Active is first set.
        ComponentTypes.Register<UISwitch>("UISwitch");
        ComponentTypes.Register<UIWindowAnimRegister>("UIWindowAnimRegister");
        // Start overwrites PosStart with the object's anchored position, so only PosTo and
        // AnimSpeed are worth setting beforehand; at the default speed of 0.1 a cycle lasts 10
        // seconds.
        ComponentTypes.Register<UI_PosMoveAnim>("UI_PosMoveAnim");
        // The nested RoutineRunner has no entry because Start adds it by type, not by name.
        ComponentTypes.Register<WaitResetScrollRectPos>("WaitResetScrollRectPos");
    }
}
