/*
 * Fills the name tables through which window layouts find the toolkit's components and the window
 * table finds its sample window. Register must run before a layout or table entry with one of
 * these names is resolved.
 */
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>Makes the toolkit's components nameable in window layouts, under their class names, and its sample window nameable in the window table.</summary>
[NoHotfix]
public static class ListKitComponentNames
{
    public static void Register()
    {
        // The names are plain strings that layouts repeat, so renaming a class does not change its
        // key here, and changing a key breaks the layouts that use it.
        ComponentTypes.Register<LScrollView>("LScrollView");
        ComponentTypes.Register<LTableView>("LTableView");
        ComponentTypes.Register<LPageView>("LPageView");
        ComponentTypes.Register<LGridPageView>("LGridPageView");
        ComponentTypes.Register<LGridView>("LGridView");
        ComponentTypes.Register<LListView>("LListView");
        ComponentTypes.Register<LExpandListView>("LExpandListView");
        ComponentTypes.Register<LExpandNode>("LExpandNode");
        ComponentTypes.Register<LTouchView>("LTouchView");
        ComponentTypes.Register<LDragView>("LDragView");
        ComponentTypes.Register<LRichText>("LRichText");
        ComponentTypes.Register<LMovieClip>("LMovieClip");
        ComponentTypes.Register<LLabelAtlas>("LLabelAtlas");
        ComponentTypes.Register<LOutline>("LOutline");
        ComponentTypes.Register<LResUpdate>("LResUpdate");
        ComponentTypes.Register<LControlView>("LControlView");
        ComponentTypes.Register<LProgress>("LProgress");
        ComponentTypes.Register<LSlider>("LSlider");
        ComponentTypes.Register<LButton>("LButton");
        ComponentTypes.Register<LPickMark>("LPickMark");
        ComponentTypes.Register<LHUDView>("LHUDView");
        ComponentTypes.Register<LHUDSort>("LHUDSort");
        ComponentTypes.Register<LFPSView>("LFPSView");
        ComponentTypes.Register<LInputfield>("LInputfield");
        // The key comes out as "Common.ListKitSampleWindow". A factory is registered, not an
        // instance, so nothing is built until the window is asked for, and each call gives a new
        // one.
        Common.WindowClasses.Register("Common." + Common.ListKitSampleWindow.WindowName, static () => new Common.ListKitSampleWindow());
    }
}
