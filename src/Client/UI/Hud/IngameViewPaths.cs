/*
 * Holds the fixed strings that tie the HUD view's bindings to nodes of its layout; it is data
 * only, with no methods. A row of Table asks for one kind at one path, so a node needed both as an
 * object and as a component has several rows, as DynamicRoot/Skill does for SkillBtn and Skill_CD.
 * The scope pictures and the GunFireTip nodes stand outside Table, so a walk over Table alone does
 * not reach them. IngameWindow uses the bound members under these names (ExitBtn, Bloodlayer1,
 * fullEffectRoot) and tests them for null, so a lost binding tends to show as a silent gap, such
 * as an exit button without a click handler, rather than as an exception.
 */
using Engine.Scripting;

/// <summary>
/// The child paths of the HUD layout and the component kind each one must carry. The view binds
/// through these paths and the content build generates the layout from the same table, so a
/// widget the view names can never be missing from the shipped layout.
/// </summary>
[NoHotfix]
internal static class IngameViewPaths
{
    // Kinds: a scene object, a transform, or the component of that class name.
    public const string Obj = "Object";
    /// <summary>
    /// A transform is switched on or off through its SceneObject, whereas an Obj binding such as
    /// ShowDown takes SetActiveExt directly. Changing a row between the two kinds therefore changes
    /// the code that uses it.
    /// </summary>
    public const string Tf = "Transform";
    /// <summary>
    /// Needed where code reads or sets a size. SetGameObjectToDynamic copies the SizeDelta of
    /// fullEffectRoot to a loaded overlay, and without that binding it destroys the overlay and
    /// forgets its path.
    /// </summary>
    public const string Rect = "RectTransform";
    public const string Text = "Text";
    /// <summary>
    /// Serves for bars as well as icons: UpdateHpBar and UpdateShieldBar write FillAmount on the
    /// two HPPanel images, so a shield of 30 out of 60 fills 0.5, and a maximum of 0 fills the bar
    /// completely.
    /// </summary>
    public const string Image = "Image";
    /// <summary>
    /// Often shares its node with an Obj row: DynamicRoot/ReadyGo is bound as ReadyGoObject and
    /// again as ReadyGo. For the blood layers the clip length matters too, since StartLayer keeps
    /// the longest one as the time the overlay stays up. The kind, not the binding name, tells what
    /// is bound: JetBtnEndDoTween is an Animation.
    /// </summary>
    public const string Anim = "Animation";
    public const string Slider = "Slider";
    /// <summary>
    /// A different component from Text, even where the two stand side by side: the weapon rows bind
    /// Bullets with this kind and Total with Text. Swapping the kind in a row means changing the
    /// component on the node as well.
    /// </summary>
    public const string AnimText = "AnimationText";
    /// <summary>
    /// Sits on the button's own node, not on a child: Skill_CD and Throw_CD repeat the paths of
    /// SkillBtn and ThrowBtn. Moving such a button means changing both of its rows.
    /// </summary>
    public const string Cd = "Button_CD";
    public const string CustomImage = "CustomImage";
    public const string Icons = "PlayerIconInformation";
    /// <summary>
    /// No row of Table has this kind; the GunFireTip nodes are described by the prefix and count
    /// below instead.
    /// </summary>
    public const string Tip = "GunFireTip";

    /// <summary>
    /// Ends without a slash, so an appended suffix continues the node's name instead of naming a
    /// child: adding "3" gives TimerRoot/MiniMapRect/GunFireTip3. The nodes lie under the one bound
    /// as MiniMapObj, so a rename of MiniMapRect must reach this string as well as the map rows.
    /// </summary>
    public const string GunFireTipPrefix = "TimerRoot/MiniMapRect/GunFireTip";
    /// <summary>
    /// Must agree with the number of GunFireTip nodes in the layout, as no rows in Table list them
    /// one by one.
    /// </summary>
    public const int GunFireTipCount = 9;
    /// <summary>
    /// Ends with a slash because the weapon rows append to it directly: WeaponRoot + "Main/select"
    /// gives DynamicRoot/WeaponRoot/Main/select. Being a constant, it moves all four weapon states
    /// (Main and Sub, select and disselect) with one edit.
    /// </summary>
    public const string WeaponRoot = "DynamicRoot/WeaponRoot/";
    /// <summary>
    /// The last segment is a node name, not an index: position 0 holds node 2, position 1 node 4
    /// and position 2 node 8. The ScopeSlider row lies under the same ScopeNode, so a rename of
    /// that parent has to be made there too. The readonly keyword fixes the array reference, not
    /// its elements.
    /// </summary>
    public static readonly string[] ScopePaths = { "DynamicRoot/ScopeNode/2", "DynamicRoot/ScopeNode/4", "DynamicRoot/ScopeNode/8" };

    /// <summary>Binding name, path under the view root, kind; in binding order.</summary>
    public static readonly (string Name, string Path, string Kind)[] Table =
    {
        ("ScoreBg", "StaticRoot/ScoreBoard", Tf),
        ("SurvivingBoard", "StaticRoot/SurvivingBoard", Tf),
        ("ShowDown", "StaticRoot/Rank_ShowDown", Obj),
        ("TargetIcon", "StaticRoot/ScoreBoard/TargetIcon", Image),
        ("TargetText", "StaticRoot/ScoreBoard/TargetIcon/Text", Text),
        ("TimeIcon", "StaticRoot/ScoreBoard/time_bg", Obj),
        ("TimeBoard", "StaticRoot/TimeBoard", Tf),
        ("JoystickStatic", "StaticRoot/JoystickStatic", Obj),

        ("TimeTextObj", "TimerRoot/ScoreBoard/", Obj),
        ("TimeText", "TimerRoot/ScoreBoard/Time/", Text),
        ("RedTimeTextObj", "TimerRoot/ScoreBoardRed/", Obj),
        ("RedTimeText", "TimerRoot/ScoreBoardRed/Time/", Text),
        ("RedTimeTextAnimation", "TimerRoot/ScoreBoardRed/", Anim),
        ("WinTimeObj", "TimerRoot/WinTime", Obj),
        ("WinTimeAnim", "TimerRoot/WinTime", Anim),
        ("WinTimeBlueText", "TimerRoot/WinTime/Text", Obj),
        ("WinTimeRedText", "TimerRoot/WinTime/Red", Obj),
        ("CountTimeAnimation", "TimerRoot/CountDown", Anim),
        ("CountTimeText", "TimerRoot/CountDown/CountDown_Time", Text),

        ("MiniMapObj", "TimerRoot/MiniMapRect", Obj),
        ("MiniMapImage", "TimerRoot/MiniMapRect/MiniMapViewport/MiniMap", Image),
        ("MiniMapPlayerIcon", "TimerRoot/MiniMapRect/MiniMapViewport/PlayerIcon", Rect),
        ("SafeCircle", "TimerRoot/MiniMapRect/MiniMapViewport/MiniMap/Safe", Rect),
        ("PoisonCircleBG", "TimerRoot/MiniMapRect/MiniMapViewport/MiniMap/Safe/PoisonCircleBg", CustomImage),
        ("PoisonCircleTips", "TimerRoot/MiniMapRect/MiniMapViewport/MiniMap/PoisonCircleTips", Rect),

        ("fullEffectRoot", "FullEffectRoot", Rect),

        ("ScoreBoard", "DynamicRoot/ScoreBoard", Tf),
        ("BlueScoresText", "DynamicRoot/ScoreBoard/Score1/Score1", AnimText),
        ("RedScoresText", "DynamicRoot/ScoreBoard/READ_Text/Score2", AnimText),
        ("BlueScoresImg", "DynamicRoot/ScoreBoard/TargetIcon_blue", Image),
        ("RedScoresImg", "DynamicRoot/ScoreBoard/TargetIcon_red", Image),
        ("BlueScoreAnim", "DynamicRoot/ScoreBoard/Score1", Anim),
        ("RedScoreAnim", "DynamicRoot/ScoreBoard/READ_Text", Anim),
        ("BlueScoreLight", "DynamicRoot/ScoreBoard/Score1/light", Obj),
        ("RedScoreLight", "DynamicRoot/ScoreBoard/READ_Text/light", Obj),
        ("SelfEnergyCellObj", "DynamicRoot/EnergyCell", Obj),
        ("EnergyText", "DynamicRoot/EnergyCell/Energy", AnimText),
        ("SelfFishObj", "DynamicRoot/FishScores", Obj),
        ("FishText", "DynamicRoot/FishScores/Fish", AnimText),
        ("SurvivingNum", "DynamicRoot/SurvivingNum", Text),
        ("PlayerKillText", "DynamicRoot/KillNum/Kills", Text),
        ("PlayerDeathsText", "DynamicRoot/KillNum/Deaths", Text),
        ("KillTips", "DynamicRoot/KillTips", Obj),
        ("KillTipsAnim", "DynamicRoot/KillTips", Anim),
        ("KillTipsNum", "DynamicRoot/KillTips/KillNum", Text),

        ("MyKillTips1", "DynamicRoot/KillTipNode/KillTips_1", Obj),
        ("MykillTipsAnim1", "DynamicRoot/KillTipNode/KillTips_1", Anim),
        ("MykillTipsText1", "DynamicRoot/KillTipNode/KillTips_1/Name/KillText", Text),
        ("MyKillTips2", "DynamicRoot/KillTipNode/KillTips_2", Obj),
        ("MykillTipsAnim2", "DynamicRoot/KillTipNode/KillTips_2", Anim),
        ("MykillTipsText2", "DynamicRoot/KillTipNode/KillTips_2/Name/KillText", Text),
        ("KillFlagInfoObj", "DynamicRoot/KillInfoRoot", Obj),
        ("KillFlagInfoText", "DynamicRoot/KillInfoRoot/KillInfo", Text),
        ("KillFlagInfoAnimation", "DynamicRoot/KillInfoRoot", Anim),
        ("KillViewTf", "DynamicRoot/KillView", Tf),
        ("PadTipObj", "DynamicRoot/PadTip", Obj),
        ("PadTipText", "DynamicRoot/PadTip/Text", Text),
        ("KillViewContentTf", "DynamicRoot/KillView/Viewport/Content", Tf),

        ("PlayerHpBarImage", "DynamicRoot/HPPanel/HP", Image),
        ("PlayerShieldBarImage", "DynamicRoot/HPPanel/Shield", Image),
        ("PlayerHpBarText", "DynamicRoot/HPPanel/HPNUM", Text),
        ("Blood", "DynamicRoot/blood", Obj),
        ("Bloodlayer1", "DynamicRoot/blood/Blood_BG", Anim),
        ("Bloodlayer2", "DynamicRoot/blood/Blood_Layer_1", Anim),
        ("Bloodlayer3", "DynamicRoot/blood/Blood_Layer_2", Anim),
        ("PoisonBlood", "DynamicRoot/PoisonBlood", Obj),
        ("PoisonBlood1", "DynamicRoot/PoisonBlood/Blood_BG", Anim),
        ("PoisonBlood2", "DynamicRoot/PoisonBlood/Blood_Layer_1", Anim),
        ("PoisonBlood3", "DynamicRoot/PoisonBlood/Blood_Layer_2", Anim),

        ("TargetTips", "DynamicRoot/Tips", Anim),
        ("TipsTitle", "DynamicRoot/Tips/Strong_fish_target", Text),
        ("TipsContent", "DynamicRoot/Tips/Strong_fish_target/Text (1)", Text),
        ("ReadyGoObject", "DynamicRoot/ReadyGo", Obj),
        ("ReadyGo", "DynamicRoot/ReadyGo", Anim),
        ("m_redPlayerIconInformations", "DynamicRoot/ReadyGo/red/Viewport/IconGroup", Icons),
        ("m_bluePlayerIconInformations", "DynamicRoot/ReadyGo/blue/Viewport/IconGroup", Icons),

        ("BuffListTf", "DynamicRoot/BuffList", Tf),
        ("PartyMember_Self", "DynamicRoot/PartyMember/Member_Self", Tf),
        ("PartyMember_Enemy", "DynamicRoot/PartyMember/Member_Enemy", Tf),
        ("PartyInfoButton", "DynamicRoot/PartyInfo", Obj),

        ("JumpBtn", "DynamicRoot/Jump", Obj),
        ("DragonFlyBtn", "DynamicRoot/DragonFly", Obj),
        ("FireBtn", "DynamicRoot/Fire", Obj),
        ("ZoomBtn", "DynamicRoot/Zoom", Obj),
        ("SkillBtn", "DynamicRoot/Skill", Obj),
        ("Skill_Fly_Cancel", "DynamicRoot/Skill/root/Fly_Cancel", Obj),
        ("Skill_CD", "DynamicRoot/Skill", Cd),
        ("SkillBtnIcon", "DynamicRoot/Skill/Icon", Image),
        ("SkillBtnIcon2", "DynamicRoot/Skill/root/Icon_CD_2", Image),
        ("SkillBtnText", "DynamicRoot/Skill/root/Text", Text),
        ("JetBtn", "DynamicRoot/Jet", Obj),
        ("JetBtnIcon", "DynamicRoot/Jet/root/Icon", Image),
        ("JetBtnText", "DynamicRoot/Jet/root/Text", Text),
        ("JetBtnCover", "DynamicRoot/Jet/root/Cover", Image),
        ("JetBtnCoverBG", "DynamicRoot/Jet/root/Cover_BG", Obj),
        ("JetBtnEndDoTween", "DynamicRoot/Jet/root", Anim),
        ("ReloadBtn", "DynamicRoot/Reload", Obj),
        ("ThrowBtn", "DynamicRoot/Throw", Obj),
        ("ThrowBtnText", "DynamicRoot/Throw/root/Text", Text),
        ("Throw_CD", "DynamicRoot/Throw", Cd),
        ("SettingBtn", "DynamicRoot/Settings", Obj),
        ("GuideBtn", "DynamicRoot/Guide", Obj),
        ("ExitBtn", "DynamicRoot/Exit", Obj),
        ("Wifi_Button", "DynamicRoot/RightTop/wifi/state1", Obj),

        ("MainSelect", WeaponRoot + "Main/select", Obj),
        ("MainDisSelect", WeaponRoot + "Main/disselect", Obj),
        ("SubSelect", WeaponRoot + "Sub/select", Obj),
        ("SubDisSelect", WeaponRoot + "Sub/disselect", Obj),
        ("MainSelectBulletsTxt", WeaponRoot + "Main/select/Bullets", AnimText),
        ("MainDisSelectBulletsTxt", WeaponRoot + "Main/disselect/Bullets", AnimText),
        ("SubSelectBulletsTxt", WeaponRoot + "Sub/select/Bullets", AnimText),
        ("SubDisSelectBulletsTxt", WeaponRoot + "Sub/disselect/Bullets", AnimText),
        ("MainSelectTotalBulletsTxt", WeaponRoot + "Main/select/Total", Text),
        ("MainDisSelectTotalBulletsTxt", WeaponRoot + "Main/disselect/Total", Text),
        ("SubSelectTotalBulletsTxt", WeaponRoot + "Sub/select/Total", Text),
        ("SubDisSelectTotalBulletsTxt", WeaponRoot + "Sub/disselect/Total", Text),
        ("MainSelectIconImage", WeaponRoot + "Main/select/Weapon", Image),
        ("MainDisSelectIconImage", WeaponRoot + "Main/disselect/Weapon", Image),
        ("SubSelectIconImage", WeaponRoot + "Sub/select/Weapon", Image),
        ("SubDisSelectIconImage", WeaponRoot + "Sub/disselect/Weapon", Image),

        ("ScopeSlider", "DynamicRoot/ScopeNode/Slider", Slider),
    };
}
