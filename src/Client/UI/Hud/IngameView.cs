/*
 * Finds the widgets of the HUD layout and holds them as nullable properties for the HUD
 * controllers. CreateView fills them in turn: PathOf turns a property's name into a path, Lookup
 * finds the object there, and BindPath takes the component from it. Gun-fire tips and scope marks
 * take their paths straight from IngameViewPaths, and the frame-rate component is searched for
 * outside the HUD. A missing object or component leaves null, while a name without a table entry
 * throws. DestroyView drops the references, so readers must test for null and read the properties
 * again after a new CreateView.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The HUD's widgets, bound once through the fixed child paths of the HUD layout; the HUD
/// controllers read them from here instead of searching the layout. Every binding is empty
/// before <see cref="CreateView"/> and after <see cref="DestroyView"/>.
/// </summary>
public class IngameView : IUIView
{
    /// <summary>
    /// The transform of the object last given to CreateView. Layout paths are resolved from it, so
    /// they are relative to the HUD root. The setter is protected, as on the other bindings: a
    /// subclass that overrides CreateView can assign them, while controllers can just read.
    /// </summary>
    public Transform? root { get; protected set; }

    /// <summary>The launcher's frame-rate component, outside the HUD; none when the scenes have none.</summary>
    public FPS? FPSTool { get; protected set; }

    /// <summary>The nine gun-fire tips of the mini-map, by index.</summary>
    public RectTransform?[] GunFireTips { get; protected set; } = new RectTransform?[IngameViewPaths.GunFireTipCount];

    /// <summary>The scope marks of scope types 1, 2 and 3.</summary>
    public SceneObject?[] Scopes { get; protected set; } = new SceneObject?[3];

    /// <summary>
    /// From here to ScopeSlider a property's name is also its key in IngameViewPaths.Table. A new
    /// binding takes four matching pieces: the property, its table entry, its line in CreateView
    /// and its reset in DestroyView. Renaming a property changes the string that nameof yields, so
    /// the table must hold an entry under the new name or CreateView throws.
    /// </summary>
    public Transform? ScoreBg { get; protected set; }
    public Transform? SurvivingBoard { get; protected set; }
    public SceneObject? ShowDown { get; protected set; }
    public Image? TargetIcon { get; protected set; }
    public Text? TargetText { get; protected set; }
    public SceneObject? TimeIcon { get; protected set; }
    public Transform? TimeBoard { get; protected set; }
    public SceneObject? JoystickStatic { get; protected set; }
    public SceneObject? TimeTextObj { get; protected set; }
    public Text? TimeText { get; protected set; }
    public SceneObject? RedTimeTextObj { get; protected set; }
    public Text? RedTimeText { get; protected set; }
    public Animation? RedTimeTextAnimation { get; protected set; }
    /// <summary>
    /// The object, animation and texts of one widget group are separate bindings with separate
    /// lookups. WinTimeObj can be bound while WinTimeAnim is null, so a null test on the object
    /// says nothing about the others.
    /// </summary>
    public SceneObject? WinTimeObj { get; protected set; }
    public Animation? WinTimeAnim { get; protected set; }
    public SceneObject? WinTimeBlueText { get; protected set; }
    public SceneObject? WinTimeRedText { get; protected set; }
    public Animation? CountTimeAnimation { get; protected set; }
    public Text? CountTimeText { get; protected set; }
    public SceneObject? MiniMapObj { get; protected set; }
    public Image? MiniMapImage { get; protected set; }
    public RectTransform? MiniMapPlayerIcon { get; protected set; }
    public RectTransform? SafeCircle { get; protected set; }
    /// <summary>
    /// Needs a CustomImage component at its path. A plain Image there does not satisfy the type,
    /// and the binding would stay null although the object exists.
    /// </summary>
    public CustomImage? PoisonCircleBG { get; protected set; }
    public RectTransform? PoisonCircleTips { get; protected set; }
    public RectTransform? fullEffectRoot { get; protected set; }
    public Transform? ScoreBoard { get; protected set; }
    public AnimationText? BlueScoresText { get; protected set; }
    public AnimationText? RedScoresText { get; protected set; }
    public Image? BlueScoresImg { get; protected set; }
    public Image? RedScoresImg { get; protected set; }
    public Animation? BlueScoreAnim { get; protected set; }
    public Animation? RedScoreAnim { get; protected set; }
    public SceneObject? BlueScoreLight { get; protected set; }
    public SceneObject? RedScoreLight { get; protected set; }
    public SceneObject? SelfEnergyCellObj { get; protected set; }
    public AnimationText? EnergyText { get; protected set; }
    public SceneObject? SelfFishObj { get; protected set; }
    public AnimationText? FishText { get; protected set; }
    public Text? SurvivingNum { get; protected set; }
    public Text? PlayerKillText { get; protected set; }
    public Text? PlayerDeathsText { get; protected set; }
    public SceneObject? KillTips { get; protected set; }
    public Animation? KillTipsAnim { get; protected set; }
    public Text? KillTipsNum { get; protected set; }
    public SceneObject? MyKillTips1 { get; protected set; }
    /// <summary>
    /// The lower-case k in this name and its three siblings is part of the table key. The
    /// comparison is case-sensitive, so an entry spelt MyKillTipsAnim1 would not be found for
    /// MykillTipsAnim1.
    /// </summary>
    public Animation? MykillTipsAnim1 { get; protected set; }
    public Text? MykillTipsText1 { get; protected set; }
    public SceneObject? MyKillTips2 { get; protected set; }
    public Animation? MykillTipsAnim2 { get; protected set; }
    public Text? MykillTipsText2 { get; protected set; }
    public SceneObject? KillFlagInfoObj { get; protected set; }
    public Text? KillFlagInfoText { get; protected set; }
    public Animation? KillFlagInfoAnimation { get; protected set; }
    public Transform? KillViewTf { get; protected set; }

    /// <summary>The line that tells the local player what the skill pad under him gives.</summary>
    public SceneObject? PadTipObj { get; protected set; }
    public Text? PadTipText { get; protected set; }
    /// <summary>
    /// Has its own path from the HUD root and is not searched for beneath KillViewTf, so moving the
    /// kill view in the layout means updating both table entries.
    /// </summary>
    public Transform? KillViewContentTf { get; protected set; }
    public Image? PlayerHpBarImage { get; protected set; }
    public Image? PlayerShieldBarImage { get; protected set; }
    public Text? PlayerHpBarText { get; protected set; }
    public SceneObject? Blood { get; protected set; }
    public Animation? Bloodlayer1 { get; protected set; }
    public Animation? Bloodlayer2 { get; protected set; }
    public Animation? Bloodlayer3 { get; protected set; }
    public SceneObject? PoisonBlood { get; protected set; }
    public Animation? PoisonBlood1 { get; protected set; }
    public Animation? PoisonBlood2 { get; protected set; }
    public Animation? PoisonBlood3 { get; protected set; }
    public Animation? TargetTips { get; protected set; }
    public Text? TipsTitle { get; protected set; }
    public Text? TipsContent { get; protected set; }
    public SceneObject? ReadyGoObject { get; protected set; }
    public Animation? ReadyGo { get; protected set; }
    /// <summary>
    /// The m_ prefix belongs to the table key here, since nameof passes the whole property name.
    /// </summary>
    public PlayerIconInformation? m_redPlayerIconInformations { get; protected set; }
    public PlayerIconInformation? m_bluePlayerIconInformations { get; protected set; }
    public Transform? BuffListTf { get; protected set; }
    public Transform? PartyMember_Self { get; protected set; }
    public Transform? PartyMember_Enemy { get; protected set; }
    public SceneObject? PartyInfoButton { get; protected set; }
    public SceneObject? JumpBtn { get; protected set; }
    public SceneObject? DragonFlyBtn { get; protected set; }
    public SceneObject? FireBtn { get; protected set; }
    public SceneObject? ZoomBtn { get; protected set; }
    public SceneObject? SkillBtn { get; protected set; }
    public SceneObject? Skill_Fly_Cancel { get; protected set; }
    public Button_CD? Skill_CD { get; protected set; }
    public Image? SkillBtnIcon { get; protected set; }
    public Image? SkillBtnIcon2 { get; protected set; }
    public Text? SkillBtnText { get; protected set; }
    public SceneObject? JetBtn { get; protected set; }
    public Image? JetBtnIcon { get; protected set; }
    public Text? JetBtnText { get; protected set; }
    public Image? JetBtnCover { get; protected set; }
    public SceneObject? JetBtnCoverBG { get; protected set; }
    public Animation? JetBtnEndDoTween { get; protected set; }
    public SceneObject? ReloadBtn { get; protected set; }
    public SceneObject? ThrowBtn { get; protected set; }
    public Text? ThrowBtnText { get; protected set; }
    public Button_CD? Throw_CD { get; protected set; }
    public SceneObject? SettingBtn { get; protected set; }
    public SceneObject? GuideBtn { get; protected set; }
    public SceneObject? ExitBtn { get; protected set; }
    public SceneObject? Wifi_Button { get; protected set; }
    /// <summary>
    /// Four panels, main and sub in a Select and a DisSelect form, have an object, a bullets text,
    /// a total text and an icon apiece: 4 x 4 = 16 bindings from here to SubDisSelectIconImage.
    /// This class copies nothing between the two forms, so a controller has to write to the form it
    /// wants changed.
    /// </summary>
    public SceneObject? MainSelect { get; protected set; }
    public SceneObject? MainDisSelect { get; protected set; }
    public SceneObject? SubSelect { get; protected set; }
    public SceneObject? SubDisSelect { get; protected set; }
    public AnimationText? MainSelectBulletsTxt { get; protected set; }
    public AnimationText? MainDisSelectBulletsTxt { get; protected set; }
    public AnimationText? SubSelectBulletsTxt { get; protected set; }
    public AnimationText? SubDisSelectBulletsTxt { get; protected set; }
    public Text? MainSelectTotalBulletsTxt { get; protected set; }
    public Text? MainDisSelectTotalBulletsTxt { get; protected set; }
    public Text? SubSelectTotalBulletsTxt { get; protected set; }
    public Text? SubDisSelectTotalBulletsTxt { get; protected set; }
    public Image? MainSelectIconImage { get; protected set; }
    public Image? MainDisSelectIconImage { get; protected set; }
    public Image? SubSelectIconImage { get; protected set; }
    public Image? SubDisSelectIconImage { get; protected set; }
    public Slider? ScopeSlider { get; protected set; }

    /// <summary>Binds every widget; a path the layout lacks is logged by name and leaves its binding empty.</summary>
    public virtual void CreateView(SceneObject rootObject)
    {
        // A null root is refused before a binding is touched, so the bindings of an earlier
        // CreateView survive that failure.
        ArgumentNullException.ThrowIfNull(rootObject);
        var r = rootObject.Transform;
        // Assigned ahead of the lookups, so a non-null root does not prove that binding has
        // finished: if PathOf throws further down, root and the bindings above the failure are set
        // and those below keep their former values.
        root = r;
        // The root is passed so that a frame-rate component inside the HUD can be told from one
        // outside it. Finding none is a normal result and logs nothing.
        FPSTool = FindFrameRateTool(r);
        // A new array is built on each call instead of refilling the one that earlier readers may
        // hold.
        var tips = new RectTransform?[IngameViewPaths.GunFireTipCount];
        // The index is appended to the prefix as a decimal number starting at 0, so nine tips use
        // the suffixes 0 to 8. These paths bypass the table; the property name is passed just for
        // the log text. A missing tip leaves null at its own index and does not shift the others.
        for (int i = 0; i < tips.Length; i++) tips[i] = BindPath<RectTransform>(r, IngameViewPaths.GunFireTipPrefix + i, nameof(GunFireTips));
        // Published after the loop, so the property does not expose a half-filled array. Code that
        // kept the previous array does not see the new tips and has to read the property again.
        GunFireTips = tips;
        // The length now comes from ScopePaths, whereas the initial empty array has a literal 3.
        // Loops over Scopes should use its Length, and a change in the number of scopes concerns
        // both places.
        var scopes = new SceneObject?[IngameViewPaths.ScopePaths.Length];
        // The position in ScopePaths decides the index in Scopes, so reordering the paths changes
        // which mark a reader gets for a scope type. No component is needed, hence Lookup in place
        // of BindPath.
        for (int i = 0; i < scopes.Length; i++) scopes[i] = Lookup(r, IngameViewPaths.ScopePaths[i], nameof(Scopes))?.SceneObject;
        Scopes = scopes;
        // The named bindings start here and do not depend on one another, so their order matters
        // just for the order of log messages. A failed lookup still assigns null, so a second
        // CreateView on another root does not leave widgets of the first one behind.
        ScoreBg = BindTransform(r, nameof(ScoreBg));
        SurvivingBoard = BindTransform(r, nameof(SurvivingBoard));
        ShowDown = BindObject(r, nameof(ShowDown));
        // As an example, this passes "TargetIcon" to PathOf, which returns the Path of the table
        // entry of that name; Lookup finds the object there under the root, and its Image
        // component becomes the value. With no such object, or no Image on it, one error is logged
        // and TargetIcon is null.
        TargetIcon = Bind<Image>(r, nameof(TargetIcon));
        TargetText = Bind<Text>(r, nameof(TargetText));
        TimeIcon = BindObject(r, nameof(TimeIcon));
        TimeBoard = BindTransform(r, nameof(TimeBoard));
        JoystickStatic = BindObject(r, nameof(JoystickStatic));
        TimeTextObj = BindObject(r, nameof(TimeTextObj));
        TimeText = Bind<Text>(r, nameof(TimeText));
        RedTimeTextObj = BindObject(r, nameof(RedTimeTextObj));
        RedTimeText = Bind<Text>(r, nameof(RedTimeText));
        RedTimeTextAnimation = Bind<Animation>(r, nameof(RedTimeTextAnimation));
        WinTimeObj = BindObject(r, nameof(WinTimeObj));
        WinTimeAnim = Bind<Animation>(r, nameof(WinTimeAnim));
        WinTimeBlueText = BindObject(r, nameof(WinTimeBlueText));
        WinTimeRedText = BindObject(r, nameof(WinTimeRedText));
        CountTimeAnimation = Bind<Animation>(r, nameof(CountTimeAnimation));
        CountTimeText = Bind<Text>(r, nameof(CountTimeText));
        MiniMapObj = BindObject(r, nameof(MiniMapObj));
        MiniMapImage = Bind<Image>(r, nameof(MiniMapImage));
        MiniMapPlayerIcon = Bind<RectTransform>(r, nameof(MiniMapPlayerIcon));
        SafeCircle = Bind<RectTransform>(r, nameof(SafeCircle));
        PoisonCircleBG = Bind<CustomImage>(r, nameof(PoisonCircleBG));
        PoisonCircleTips = Bind<RectTransform>(r, nameof(PoisonCircleTips));
        fullEffectRoot = Bind<RectTransform>(r, nameof(fullEffectRoot));
        ScoreBoard = BindTransform(r, nameof(ScoreBoard));
        BlueScoresText = Bind<AnimationText>(r, nameof(BlueScoresText));
        RedScoresText = Bind<AnimationText>(r, nameof(RedScoresText));
        BlueScoresImg = Bind<Image>(r, nameof(BlueScoresImg));
        RedScoresImg = Bind<Image>(r, nameof(RedScoresImg));
        BlueScoreAnim = Bind<Animation>(r, nameof(BlueScoreAnim));
        RedScoreAnim = Bind<Animation>(r, nameof(RedScoreAnim));
        BlueScoreLight = BindObject(r, nameof(BlueScoreLight));
        RedScoreLight = BindObject(r, nameof(RedScoreLight));
        SelfEnergyCellObj = BindObject(r, nameof(SelfEnergyCellObj));
        EnergyText = Bind<AnimationText>(r, nameof(EnergyText));
        SelfFishObj = BindObject(r, nameof(SelfFishObj));
        FishText = Bind<AnimationText>(r, nameof(FishText));
        SurvivingNum = Bind<Text>(r, nameof(SurvivingNum));
        PlayerKillText = Bind<Text>(r, nameof(PlayerKillText));
        PlayerDeathsText = Bind<Text>(r, nameof(PlayerDeathsText));
        KillTips = BindObject(r, nameof(KillTips));
        KillTipsAnim = Bind<Animation>(r, nameof(KillTipsAnim));
        KillTipsNum = Bind<Text>(r, nameof(KillTipsNum));
        MyKillTips1 = BindObject(r, nameof(MyKillTips1));
        MykillTipsAnim1 = Bind<Animation>(r, nameof(MykillTipsAnim1));
        MykillTipsText1 = Bind<Text>(r, nameof(MykillTipsText1));
        MyKillTips2 = BindObject(r, nameof(MyKillTips2));
        MykillTipsAnim2 = Bind<Animation>(r, nameof(MykillTipsAnim2));
        MykillTipsText2 = Bind<Text>(r, nameof(MykillTipsText2));
        KillFlagInfoObj = BindObject(r, nameof(KillFlagInfoObj));
        KillFlagInfoText = Bind<Text>(r, nameof(KillFlagInfoText));
        KillFlagInfoAnimation = Bind<Animation>(r, nameof(KillFlagInfoAnimation));
        KillViewTf = BindTransform(r, nameof(KillViewTf));
        PadTipObj = BindObject(r, nameof(PadTipObj));
        PadTipText = Bind<Text>(r, nameof(PadTipText));
        KillViewContentTf = BindTransform(r, nameof(KillViewContentTf));
        PlayerHpBarImage = Bind<Image>(r, nameof(PlayerHpBarImage));
        PlayerShieldBarImage = Bind<Image>(r, nameof(PlayerShieldBarImage));
        PlayerHpBarText = Bind<Text>(r, nameof(PlayerHpBarText));
        Blood = BindObject(r, nameof(Blood));
        Bloodlayer1 = Bind<Animation>(r, nameof(Bloodlayer1));
        Bloodlayer2 = Bind<Animation>(r, nameof(Bloodlayer2));
        Bloodlayer3 = Bind<Animation>(r, nameof(Bloodlayer3));
        PoisonBlood = BindObject(r, nameof(PoisonBlood));
        PoisonBlood1 = Bind<Animation>(r, nameof(PoisonBlood1));
        PoisonBlood2 = Bind<Animation>(r, nameof(PoisonBlood2));
        PoisonBlood3 = Bind<Animation>(r, nameof(PoisonBlood3));
        TargetTips = Bind<Animation>(r, nameof(TargetTips));
        TipsTitle = Bind<Text>(r, nameof(TipsTitle));
        TipsContent = Bind<Text>(r, nameof(TipsContent));
        ReadyGoObject = BindObject(r, nameof(ReadyGoObject));
        ReadyGo = Bind<Animation>(r, nameof(ReadyGo));
        m_redPlayerIconInformations = Bind<PlayerIconInformation>(r, nameof(m_redPlayerIconInformations));
        m_bluePlayerIconInformations = Bind<PlayerIconInformation>(r, nameof(m_bluePlayerIconInformations));
        BuffListTf = BindTransform(r, nameof(BuffListTf));
        PartyMember_Self = BindTransform(r, nameof(PartyMember_Self));
        PartyMember_Enemy = BindTransform(r, nameof(PartyMember_Enemy));
        PartyInfoButton = BindObject(r, nameof(PartyInfoButton));
        JumpBtn = BindObject(r, nameof(JumpBtn));
        DragonFlyBtn = BindObject(r, nameof(DragonFlyBtn));
        FireBtn = BindObject(r, nameof(FireBtn));
        ZoomBtn = BindObject(r, nameof(ZoomBtn));
        SkillBtn = BindObject(r, nameof(SkillBtn));
        Skill_Fly_Cancel = BindObject(r, nameof(Skill_Fly_Cancel));
        Skill_CD = Bind<Button_CD>(r, nameof(Skill_CD));
        SkillBtnIcon = Bind<Image>(r, nameof(SkillBtnIcon));
        SkillBtnIcon2 = Bind<Image>(r, nameof(SkillBtnIcon2));
        SkillBtnText = Bind<Text>(r, nameof(SkillBtnText));
        JetBtn = BindObject(r, nameof(JetBtn));
        JetBtnIcon = Bind<Image>(r, nameof(JetBtnIcon));
        JetBtnText = Bind<Text>(r, nameof(JetBtnText));
        JetBtnCover = Bind<Image>(r, nameof(JetBtnCover));
        JetBtnCoverBG = BindObject(r, nameof(JetBtnCoverBG));
        JetBtnEndDoTween = Bind<Animation>(r, nameof(JetBtnEndDoTween));
        ReloadBtn = BindObject(r, nameof(ReloadBtn));
        ThrowBtn = BindObject(r, nameof(ThrowBtn));
        ThrowBtnText = Bind<Text>(r, nameof(ThrowBtnText));
        Throw_CD = Bind<Button_CD>(r, nameof(Throw_CD));
        SettingBtn = BindObject(r, nameof(SettingBtn));
        GuideBtn = BindObject(r, nameof(GuideBtn));
        ExitBtn = BindObject(r, nameof(ExitBtn));
        Wifi_Button = BindObject(r, nameof(Wifi_Button));
        MainSelect = BindObject(r, nameof(MainSelect));
        MainDisSelect = BindObject(r, nameof(MainDisSelect));
        SubSelect = BindObject(r, nameof(SubSelect));
        SubDisSelect = BindObject(r, nameof(SubDisSelect));
        // The type argument decides which component is asked for, and it differs within a panel:
        // the bullets texts need an AnimationText, the total texts below a Text. Swapping the
        // component in the layout without changing property and call leaves the binding null.
        MainSelectBulletsTxt = Bind<AnimationText>(r, nameof(MainSelectBulletsTxt));
        MainDisSelectBulletsTxt = Bind<AnimationText>(r, nameof(MainDisSelectBulletsTxt));
        SubSelectBulletsTxt = Bind<AnimationText>(r, nameof(SubSelectBulletsTxt));
        SubDisSelectBulletsTxt = Bind<AnimationText>(r, nameof(SubDisSelectBulletsTxt));
        MainSelectTotalBulletsTxt = Bind<Text>(r, nameof(MainSelectTotalBulletsTxt));
        MainDisSelectTotalBulletsTxt = Bind<Text>(r, nameof(MainDisSelectTotalBulletsTxt));
        SubSelectTotalBulletsTxt = Bind<Text>(r, nameof(SubSelectTotalBulletsTxt));
        SubDisSelectTotalBulletsTxt = Bind<Text>(r, nameof(SubDisSelectTotalBulletsTxt));
        MainSelectIconImage = Bind<Image>(r, nameof(MainSelectIconImage));
        MainDisSelectIconImage = Bind<Image>(r, nameof(MainDisSelectIconImage));
        SubSelectIconImage = Bind<Image>(r, nameof(SubSelectIconImage));
        SubDisSelectIconImage = Bind<Image>(r, nameof(SubDisSelectIconImage));
        ScopeSlider = Bind<Slider>(r, nameof(ScopeSlider));
    }

    /// <summary>
    /// Forgets the widgets without destroying or hiding them; the scene objects stay with whoever
    /// made the layout. It reads no binding first, so it can run before CreateView or twice in a
    /// row.
    /// </summary>
    public virtual void DestroyView()
    {
        root = null;
        // The component lives outside the HUD, so just the reference is dropped and the component
        // itself is left as it is.
        FPSTool = null;
        // Cleared in place, not replaced: the array keeps its length, so indexing stays valid and
        // yields null, and a controller still holding this same array loses its references too.
        // Setting the property to null instead would break readers that index it without a test.
        Array.Clear(GunFireTips);
        Array.Clear(Scopes);
        // The resets follow the order of CreateView. A property left out here would keep its old
        // widget reachable and would still pass a reader's null test after the view is gone.
        ScoreBg = null;
        SurvivingBoard = null;
        ShowDown = null;
        TargetIcon = null;
        TargetText = null;
        TimeIcon = null;
        TimeBoard = null;
        JoystickStatic = null;
        TimeTextObj = null;
        TimeText = null;
        RedTimeTextObj = null;
        RedTimeText = null;
        RedTimeTextAnimation = null;
        WinTimeObj = null;
        WinTimeAnim = null;
        WinTimeBlueText = null;
        WinTimeRedText = null;
        CountTimeAnimation = null;
        CountTimeText = null;
        MiniMapObj = null;
        MiniMapImage = null;
        MiniMapPlayerIcon = null;
        SafeCircle = null;
        PoisonCircleBG = null;
        PoisonCircleTips = null;
        fullEffectRoot = null;
        ScoreBoard = null;
        BlueScoresText = null;
        RedScoresText = null;
        BlueScoresImg = null;
        RedScoresImg = null;
        BlueScoreAnim = null;
        RedScoreAnim = null;
        BlueScoreLight = null;
        RedScoreLight = null;
        SelfEnergyCellObj = null;
        EnergyText = null;
        SelfFishObj = null;
        FishText = null;
        SurvivingNum = null;
        PlayerKillText = null;
        PlayerDeathsText = null;
        KillTips = null;
        KillTipsAnim = null;
        KillTipsNum = null;
        MyKillTips1 = null;
        MykillTipsAnim1 = null;
        MykillTipsText1 = null;
        MyKillTips2 = null;
        MykillTipsAnim2 = null;
        MykillTipsText2 = null;
        KillFlagInfoObj = null;
        KillFlagInfoText = null;
        KillFlagInfoAnimation = null;
        KillViewTf = null;
        PadTipObj = null;
        PadTipText = null;
        KillViewContentTf = null;
        PlayerHpBarImage = null;
        PlayerShieldBarImage = null;
        PlayerHpBarText = null;
        Blood = null;
        Bloodlayer1 = null;
        Bloodlayer2 = null;
        Bloodlayer3 = null;
        PoisonBlood = null;
        PoisonBlood1 = null;
        PoisonBlood2 = null;
        PoisonBlood3 = null;
        TargetTips = null;
        TipsTitle = null;
        TipsContent = null;
        ReadyGoObject = null;
        ReadyGo = null;
        m_redPlayerIconInformations = null;
        m_bluePlayerIconInformations = null;
        BuffListTf = null;
        PartyMember_Self = null;
        PartyMember_Enemy = null;
        PartyInfoButton = null;
        JumpBtn = null;
        DragonFlyBtn = null;
        FireBtn = null;
        ZoomBtn = null;
        SkillBtn = null;
        Skill_Fly_Cancel = null;
        Skill_CD = null;
        SkillBtnIcon = null;
        SkillBtnIcon2 = null;
        SkillBtnText = null;
        JetBtn = null;
        JetBtnIcon = null;
        JetBtnText = null;
        JetBtnCover = null;
        JetBtnCoverBG = null;
        JetBtnEndDoTween = null;
        ReloadBtn = null;
        ThrowBtn = null;
        ThrowBtnText = null;
        Throw_CD = null;
        SettingBtn = null;
        GuideBtn = null;
        ExitBtn = null;
        Wifi_Button = null;
        MainSelect = null;
        MainDisSelect = null;
        SubSelect = null;
        SubDisSelect = null;
        MainSelectBulletsTxt = null;
        MainDisSelectBulletsTxt = null;
        SubSelectBulletsTxt = null;
        SubDisSelectBulletsTxt = null;
        MainSelectTotalBulletsTxt = null;
        MainDisSelectTotalBulletsTxt = null;
        SubSelectTotalBulletsTxt = null;
        SubDisSelectTotalBulletsTxt = null;
        MainSelectIconImage = null;
        MainDisSelectIconImage = null;
        SubSelectIconImage = null;
        SubDisSelectIconImage = null;
        // The last of 121 named resets, matching 121 named assignments in CreateView; comparing
        // the two counts is a quick check after adding or removing a binding.
        ScopeSlider = null;
    }

    /// <summary>
    /// Yields a component that is present, active and enabled, and not under the HUD root;
    /// otherwise null, without a log entry.
    /// </summary>
    private static FPS? FindFrameRateTool(Transform hudRoot)
    {
        // Judges one candidate. If this first component fails a test below, the result is null and
        // no second one is searched for.
        var fps = SceneObject.FindFirstComponent<FPS>();
        // The null test has to come first, as the other two read members of the component. The
        // state is checked at binding time, so a component enabled later is not picked up until
        // CreateView runs again.
        if (fps == null || !fps.IsActiveAndEnabled || fps.Transform.IsChildOf(hudRoot)) return null;
        return fps;
    }

    /// <summary>
    /// Turns a property name into its layout path. It works on the table alone and does not check
    /// that the layout has an object there; Lookup finds that out.
    /// </summary>
    private static string PathOf(string binding)
    {
        var table = IngameViewPaths.Table;
        // A linear scan in which the first entry of a name wins, so a duplicate further down has
        // no effect. It runs once for each named binding, which keeps the cost to the time of
        // CreateView.
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i].Name == binding) return table[i].Path;
        }
        // Unlike a missing widget, a missing table entry is not tolerated: the exception leaves
        // CreateView and the remaining bindings are not made.
        throw new InvalidOperationException("no layout path for the binding " + binding);
    }

    /// <summary>
    /// The shared search step of the other bind helpers. The binding name serves just the log
    /// message, so that a broken path can be traced to the property it leaves empty.
    /// </summary>
    private static Transform? Lookup(Transform r, string path, string binding)
    {
        var t = r.Find(path);
        // Logs and goes on, so one CreateView reports the missing objects of the whole layout
        // instead of stopping at the first.
        if (t == null) Log.Error($"IngameView: the HUD layout has no object at \"{path}\" for {binding}");
        return t;
    }

    /// <summary>
    /// Resolves an explicit path to a component on the object found there. The class constraint is
    /// what lets a failure be returned as null for whichever component type is asked for.
    /// </summary>
    private static T? BindPath<T>(Transform r, string path, string binding) where T : class
    {
        var t = Lookup(r, path, binding);
        // Lookup has already logged the missing object, so returning here keeps it to one message
        // per failed binding.
        if (t == null) return null;
        var c = t.SceneObject.GetComponent<T>();
        // Reached when the object exists but lacks the component. The message names the wanted
        // type, which tells this case from a wrong path.
        if (c == null) Log.Error($"IngameView: the object at \"{path}\" has no {typeof(T).Name} for {binding}");
        return c;
    }

    /// <summary>
    /// For bindings that are components. The name is used twice: as the table key for the path and
    /// as the label in error messages.
    /// </summary>
    private static T? Bind<T>(Transform r, string binding) where T : class => BindPath<T>(r, PathOf(binding), binding);

    /// <summary>
    /// For widgets handled as whole objects, such as buttons and panels that get switched on and
    /// off. No component is checked, so a wrong object at the right path goes unnoticed here.
    /// </summary>
    private static SceneObject? BindObject(Transform r, string binding) => Lookup(r, PathOf(binding), binding)?.SceneObject;

    /// <summary>
    /// For bindings used as plain transforms, such as BuffListTf; a missing object is the one
    /// layout error it can report.
    /// </summary>
    private static Transform? BindTransform(Transform r, string binding) => Lookup(r, PathOf(binding), binding);
}
