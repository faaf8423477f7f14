/*
 * Turns the respawn layout into nullable references, which CoolDownWindow and KillInfoController
 * then fill and switch on or off; no game state is kept here. CoolDownWindow calls CreateView with
 * its root object before it wires clicks or draws, and DestroyView when it is destroyed. Plain
 * objects are looked up through Find, and components through Bind, which itself starts with Find.
 * Callers test each binding for null before use, so an incomplete layout loses single widgets and
 * not the whole window.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The respawn window's widgets, bound once through the fixed child paths of its layout; every
/// binding is empty before <see cref="CreateView"/> and after <see cref="DestroyView"/>. A path
/// the layout lacks is logged by name and leaves only that binding empty.
/// </summary>
public class CoolDownView : IUIView
{
    public Text? CoolDownTime { get; private set; }
    public Transform? WeaponListView { get; private set; }
    public Transform? ActorListView { get; private set; }
    public Transform? WeaponListContent { get; private set; }
    public Transform? ActorListContent { get; private set; }
    public SceneObject? KillerContent { get; private set; }
    public Text? KillerNameText { get; private set; }
    public Image? KillerIcon { get; private set; }
    public Image? KillerFlag { get; private set; }
    public Image? KillerWeaponIcon { get; private set; }
    public SceneObject? KillerWeaponIconRoot { get; private set; }
    public SceneObject? PartyInfoButton { get; private set; }
    public SceneObject? ExitBtn { get; private set; }
    public Image? BGmask { get; private set; }
    public Text? WatchText { get; private set; }
    public Image? WatchCountry { get; set; }
    public Transform? WatchBg { get; private set; }
    public Image? WatchIcon { get; set; }
    public SceneObject? RankNum_Normal { get; private set; }
    public SceneObject? RankNum_Second { get; private set; }
    public Text? RankNum { get; private set; }
    public Text? SurvivingNum { get; private set; }
    public Transform? SurvivingBoard { get; private set; }

    public void CreateView(SceneObject root)
    {
        var r = root.Transform;
        CoolDownTime = Bind<Text>(r, "TimerCanvas/Number");
        RankNum_Normal = Find(r, "StaticCanvas/BattleGround_Text/Rank_3to10")?.SceneObject;
        RankNum_Second = Find(r, "StaticCanvas/BattleGround_Text/Rank_2nd")?.SceneObject;
        // Sits under Rank_3to10, so the number shows only while RankNum_Normal is active. Rank 5
        // activates that object and writes 5 here; rank 2 activates RankNum_Second and leaves this
        // text alone.
        RankNum = Bind<Text>(r, "StaticCanvas/BattleGround_Text/Rank_3to10/Rank_Num");
        SurvivingBoard = Find(r, "StaticCanvas/SurvivingBoard");
        // Lies under another canvas than SurvivingBoard, so hiding the board does not hide the
        // number; team modes switch off both.
        SurvivingNum = Bind<Text>(r, "DynamicCanvas/SurvivingNum");
        ActorListView = Find(r, "DynamicCanvas/ActorView");
        WeaponListView = Find(r, "DynamicCanvas/WeaponView");
        // The path starts at the list, not at the root. The null test keeps Find from
        // dereferencing a missing list, whose absence is already logged.
        WeaponListContent = WeaponListView == null ? null : Find(WeaponListView, "Viewport/Content");
        ActorListContent = ActorListView == null ? null : Find(ActorListView, "Viewport/Content");
        KillerContent = Find(r, "StaticCanvas/KillerContent")?.SceneObject;
        KillerNameText = Bind<Text>(r, "StaticCanvas/KillerContent/KillerName");
        KillerIcon = Bind<Image>(r, "StaticCanvas/KillerContent/KillerIcon/KillerIconImage");
        KillerFlag = Bind<Image>(r, "StaticCanvas/KillerContent/KillerFlag/KillerFlagImage");
        KillerWeaponIcon = Bind<Image>(r, "StaticCanvas/KillerContent/KillerUseWeapon/KillerUseWeaponImage");
        // Taken from the picture's parent, so it is null whenever the picture is. Hiding it for a
        // killer without a weapon picture hides everything under that parent.
        KillerWeaponIconRoot = KillerWeaponIcon?.Transform.Parent?.SceneObject;
        PartyInfoButton = Find(r, "DynamicCanvas/PartyInfo")?.SceneObject;
        ExitBtn = Find(r, "StaticCanvas/Exit")?.SceneObject;
        BGmask = Bind<Image>(r, "StaticCanvas/BG");
        WatchBg = Find(r, "StaticCanvas/WatchMask");
        WatchText = Bind<Text>(r, "StaticCanvas/WatchMask/WatchName");
        WatchCountry = Bind<Image>(r, "StaticCanvas/WatchMask/WatchName/WatchConutry");
        WatchIcon = Bind<Image>(r, "StaticCanvas/WatchMask/WatchPlayer/WatchPlayer_Icon");
    }

    /// <summary>
    /// Drops references only; the scene objects stay. Click handlers on PartyInfoButton and ExitBtn
    /// must be removed first, because the buttons can't be reached through the view afterwards.
    /// </summary>
    public void DestroyView()
    {
        CoolDownTime = null;
        WeaponListView = null;
        ActorListView = null;
        WeaponListContent = null;
        ActorListContent = null;
        KillerContent = null;
        KillerNameText = null;
        KillerIcon = null;
        KillerFlag = null;
        KillerWeaponIcon = null;
        KillerWeaponIconRoot = null;
        PartyInfoButton = null;
        ExitBtn = null;
        BGmask = null;
        WatchText = null;
        WatchCountry = null;
        WatchBg = null;
        WatchIcon = null;
        RankNum_Normal = null;
        RankNum_Second = null;
        RankNum = null;
        SurvivingNum = null;
        SurvivingBoard = null;
    }

    private static Transform? Find(Transform r, string path)
    {
        var t = r.Find(path);
        if (t == null) Log.Error($"CoolDownView: the layout has no object at \"{path}\"");
        return t;
    }

    private static T? Bind<T>(Transform r, string path) where T : class
    {
        var t = Find(r, path);
        // Find has already logged the missing path, so a second message is logged only when the
        // object exists but lacks the component.
        if (t == null) return null;
        var c = t.SceneObject.GetComponent<T>();
        if (c == null) Log.Error($"CoolDownView: the object at \"{path}\" has no {typeof(T).Name}");
        return c;
    }
}
