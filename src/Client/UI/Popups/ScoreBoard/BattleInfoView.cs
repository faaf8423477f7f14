/*
 * Resolves the score board's widgets once, from fixed child paths under the window's object, and
 * hands them out as nullable properties. BattleInfoWindow calls CreateView when its object exists
 * and DestroyView when it goes away; PlayerInfoController takes the two column containers from it
 * to build its rows. A path that finds nothing leaves its property null, so users test each widget
 * before touching it.
 */
using Engine;
using Engine.UI;

/// <summary>The score board's widgets: the map's name and rules and the two columns of player rows.</summary>
public class BattleInfoView : IUIView
{
    public Transform? root { get; set; }
    public Image? Image_Mask { get; set; }
    public SceneObject? Button_Mask { get; set; }
    public Text? Txt_MapInfo_MapName { get; set; }
    public Text? Txt_BattleInfo_RuleContent { get; set; }

    /// <summary>The own team's rows.</summary>
    public Transform? BattleContent_Blue { get; set; }

    /// <summary>The other camps' rows.</summary>
    public Transform? BattleContent_Red { get; set; }

    /// <summary>
    /// The paths must match the object's child names exactly; a renamed child shows up as a null
    /// property, not as an exception.
    /// </summary>
    public void CreateView(SceneObject obj)
    {
        root = obj.Transform;
        Button_Mask = root.Find("Mask")?.SceneObject;
        Txt_MapInfo_MapName = root.Find("BattleInfo_Bg/MapInfo_Title/MapInfo_MapName")?.SceneObject.GetComponent<Text>();
        Txt_BattleInfo_RuleContent = root.Find("BattleInfo_Bg/MapInfo_Title/MapInfo_RuleTitle/BattleInfo_RuleContent")?.SceneObject.GetComponent<Text>();
        BattleContent_Blue = root.Find("BattleInfo_Bg/BattleContent_Blue");
        BattleContent_Red = root.Find("BattleInfo_Bg/BattleContent_Red");
    }

    public void DestroyView()
    {
        Image_Mask = null;
        Button_Mask = null;
        Txt_MapInfo_MapName = null;
        Txt_BattleInfo_RuleContent = null;
        BattleContent_Blue = null;
        BattleContent_Red = null;
    }
}
