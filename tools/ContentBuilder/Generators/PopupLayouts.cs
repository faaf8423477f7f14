/*
 * Builds the in-match popups as JSON object trees and hands them to the content build's file
 * table. AddMissing calls one builder per popup; a builder starts from a PNode root, reaches or
 * makes children with At, places them with Rect, Box or Stretch, attaches components and ends with
 * ToJson. Components refer to other objects by path strings written from the popup's root, so
 * renaming an object means changing its At path, its Ref or "object" strings and the clip path
 * that names it. The full windows get a Canvas and a GraphicRaycaster on their root, while
 * ActorItem and UpgradeTips have neither and need a canvas above them.
 */
using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// The in-match popups: the respawn and spectating window, the score board, the settings window
/// and the two guide windows. Objects are made on first use of their path, so every path the
/// windows bind is written out once here with the widget it needs.
/// </summary>
public static class PopupLayouts
{
    /// <summary>
    /// Black at 0.55 opacity: what lies behind a popup is dimmed and stays visible.
    /// </summary>
    private static readonly Col Shade = new(0, 0, 0, 0.55f);
    /// <summary>
    /// Blue and Red tint the score board's two columns, and Blue also colours the flag images of
    /// the respawn window.
    /// </summary>
    private static readonly Col Blue = new(0.35f, 0.62f, 1f);
    private static readonly Col Red = new(1f, 0.36f, 0.32f);

    /// <summary>
    /// The key given to Add repeats the name of the builder's root node. ActorItem and UpgradeTips
    /// pass a path prefix of their own, and the full windows use the default one.
    /// </summary>
    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        Add(files, "CoolDownWindow", CoolDownWindow());
        Add(files, "ActorItem", ActorItem(), "Prefab/UI/");
        Add(files, "UpgradeTips", UpgradeTips(), "Prefab/UI/");
        Add(files, "BattleInfoWindow", BattleInfoWindow());
        Add(files, "InGameSettingsWindow", SettingsWindow());
        Add(files, "InGameGuideWindow", GuideWindow());
        Add(files, "InGameGuideTouchWindow", GuideTouchWindow());
    }

    /// <summary>
    /// The weapon guide: a background that closes it on a click and a guide picture per weapon
    /// kind (rifle, shotgun, sniper rifle, rocket launcher). The pictures let clicks through to the
    /// background, so a click anywhere closes the guide.
    /// </summary>
    private static JsonObject GuideWindow()
    {
        // UI clicks reach a canvas through its GraphicRaycaster, so without it the Button on BG
        // would get none.
        var root = new PNode("InGameGuideWindow").Stretch().Add("Canvas").Add("GraphicRaycaster");
        // The open clip comes first because Animation makes the first clip it is given the
        // component's default clip.
        root.Animation(ClipOf("InGameGuideWindow_open_Animation", 0.25f, "BG"), ClipOf("InGameGuideWindow_close_Animation", 0.2f, "BG"));
        root.At("BG").Stretch().ImageOf(Shade).Add("Button");
        // The order is the weapon order: index i gives the picture Mode_(i + 1), so
        // "Guide_HoldFire" belongs to Mode_1 and "Guide_Rocket" to Mode_4. Reordering the array
        // puts hints under the wrong weapon.
        string[] hints = { "Guide_HoldFire", "Guide_CloseIn", "Guide_ZoomIn", "Guide_Rocket" };
        for (int i = 0; i < hints.Length; i++)
        {
            // The Image is written out field by field to switch RaycastTarget off; otherwise the
            // 760 x 420 panel would take the clicks meant for BG. All the pictures start hidden,
            // so the guide shows none until one is switched on.
            var picture = root.At("Mode_" + (i + 1)).Box(0.5f, 0.5f, 760, 420).Add("Image", new JsonObject { ["Color"] = Panel.ToJson(), ["RaycastTarget"] = false }).Hidden();
            picture.At("Picture").Box(0.5f, 0.6f, 680, 240).Add("Image", new JsonObject { ["Color"] = Track.ToJson(), ["RaycastTarget"] = false });
            // White leaves the weapon sprite's own colours unchanged, and PreserveAspect keeps its
            // proportions inside the 640 x 200 left by an inset of 20 in the 680 x 240 picture.
            picture.At("Picture/Weapon").Stretch(20).Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1).ToJson(), ["PreserveAspect"] = true, ["RaycastTarget"] = false });
            picture.At("Hint").Box(0.5f, 0.15f, 700, 50).Label(hints[i], 30, Ink).FitText(16);
        }
        // The way out: a close button at the panel's corner, beside the background's own close.
        var close = root.At("BG/Close").Rect(0.5f, 0.5f, 0.5f, 0.5f, 150, 52, 305, 250).ImageOf(Accent);
        close.At("Label").Stretch(4).Label("Guide_Close", 26, Night).FitText(14);
        return root.ToJson();
    }

    /// <summary>The touch guide: a hint panel with its opening clip.</summary>
    private static JsonObject GuideTouchWindow()
    {
        var root = new PNode("InGameGuideTouchWindow").Stretch().Add("Canvas").Add("GraphicRaycaster");
        // The only clip, so it is the default too; this popup has no closing clip.
        root.Animation(ClipOf("InGameGuideTouchWindow_Animation", 0.4f, "Panel"));
        // Above the crosshair and under the clock, clear of every control it could name.
        var panel = root.At("Panel").Box(0.5f, 0.7f, 620, 70).Add("Image", new JsonObject { ["Color"] = Shade.ToJson(), ["RaycastTarget"] = false });
        panel.At("Hint").Stretch(8).Label("Guide_Look", 24, Ink).FitText(14);
        return root.ToJson();
    }

    /// <summary>The settings, every caption in the player's language: three sliders, the fire-mode switch, the quality toggles, the exit button over a closing background.</summary>
    private static JsonObject SettingsWindow()
    {
        var root = new PNode("InGameSettingsWindow").Stretch().Add("Canvas").Add("GraphicRaycaster");
        // Both clips act on Content alone. Bg and ChangeIconBtn lie outside it and are not touched
        // by them.
        root.Animation(ClipOf("InGameSettingCanvas_Animation", 0.25f, "Content"), ClipOf("InGameSettingCanvas_Animation_2", 0.2f, "Content"));
        root.At("Bg").Stretch().ImageOf(Shade).Add("Button");
        var content = root.At("Content").Box(0.5f, 0.5f, 860, 560).ImageOf(Panel);
        content.At("Title").Box(0.5f, 0.93f, 800, 50).Label("Hud_Settings", 36, Ink);
        // Each y is a share of SettingContent's height, which equals Content's 560. Steps of 0.12
        // are about 67 units, so the rows of 60 keep some 7 units between them; a fourth row has
        // to fit above WeaponMode at 0.42.
        foreach (var (row, caption, y) in new[] { ("Setting_sensibility", "Setting_Sensitivity", 0.8f), ("Setting_voice", "Setting_Sound", 0.68f), ("Setting_audio", "Setting_Music", 0.56f) })
        {
            // The full path is kept because At works relative to a node while the Slider's
            // references below start at the window's root.
            string path = "Content/SettingContent/" + row;
            var line = root.At(path).Box(0.5f, y, 820, 60);
            line.At("Caption").Box(0.15f, 0.5f, 240, 40).Label(caption, 26, Dim, "MiddleLeft");
            var slider = line.At("Slider").Box(0.64f, 0.5f, 520, 22).ImageOf(Track);
            slider.At("Fill Area").Stretch(2);
            slider.At("Fill Area/Fill").Stretch().ImageOf(Accent);
            slider.At("Handle Slide Area").Stretch();
            slider.At("Handle Slide Area/Handle").Box(0, 0.5f, 26, 36).ImageOf(Ink);
            // The Slider moves Fill and Handle by its value, so both references must name exactly
            // the objects made above. The value runs from 0 to 1 and starts in the middle.
            slider.Add("Slider", new JsonObject
            {
                ["FillRect"] = Ref(path + "/Slider/Fill Area/Fill", "RectTransform"),
                ["HandleRect"] = Ref(path + "/Slider/Handle Slide Area/Handle", "RectTransform"),
                ["MinValue"] = 0,
                ["MaxValue"] = 1,
                ["Value"] = 0.5f,
            });
        }
        // SettingContent already exists here, made on the way to the first row's path. This call
        // gives it Content's full area, on which the rows' shares depend.
        root.At("Content/SettingContent").Stretch();
        var mode = root.At("Content/WeaponMode").Box(0.5f, 0.42f, 820, 64);
        mode.At("Caption").Box(0.15f, 0.5f, 240, 40).Label("Setting_Fire", 26, Dim, "MiddleLeft");
        var sw = mode.At("Switcher").Box(0.64f, 0.5f, 360, 56);
        // Both halves are built alike. Of the 360 units of the Switcher, Left covers 2 to 178 and
        // Right 182 to 358, which leaves a gap of 4.
        foreach (var (side, x, caption) in new[] { ("Left", 0.25f, "Setting_FireButton"), ("Right", 0.75f, "Setting_FireAuto") })
        {
            sw.At(side).Box(x, 0.5f, 176, 52).ImageOf(Track).Add("Button");
            // On and Off fill the same area with the same caption in different colours, so only
            // one of them should be visible on a side at a time.
            sw.At(side + "/On").Stretch().ImageOf(Accent);
            sw.At(side + "/On/Label").Stretch().Label(caption, 24, Night);
            sw.At(side + "/Off").Stretch().Hidden();
            sw.At(side + "/Off/Label").Stretch().Label(caption, 24, Dim);
        }
        // A dark cover over both halves, hidden until the switch is disabled.
        sw.At("Disabled").Stretch().ImageOf(new Col(0, 0, 0, 0.45f)).Hidden();
        const string S = "Content/WeaponMode/Switcher/";
        // These fields point at whole objects, so they carry only "object", without the component
        // name that Ref adds.
        sw.Add("UISwitch", new JsonObject
        {
            ["m_LeftSelectTarget"] = new JsonObject { ["object"] = S + "Left" },
            ["m_RightSelectTarget"] = new JsonObject { ["object"] = S + "Right" },
            ["m_LeftActContent"] = new JsonObject { ["object"] = S + "Left/On" },
            ["m_LeftDeactContent"] = new JsonObject { ["object"] = S + "Left/Off" },
            ["m_RightActContent"] = new JsonObject { ["object"] = S + "Right/On" },
            ["m_RightDeactContent"] = new JsonObject { ["object"] = S + "Right/Off" },
            ["m_DisableContent"] = new JsonObject { ["object"] = S + "Disabled" },
        });
        var group = root.At("Content/ToggleGroup").Box(0.5f, 0.26f, 820, 70).Add("ToggleGroup");
        // Captioned as the rows above it, the three levels in the room the sliders take.
        group.At("Caption").Box(0.15f, 0.5f, 240, 40).Label("Setting_Quality", 26, Dim, "MiddleLeft");
        // These are object names and become part of the paths, so they stay exactly as spelled;
        // what the player reads comes from captions. The arrays are paired by index and need the
        // same length.
        string[] levels = { "LOW", "MIDDLE", "HEIGTH" };
        string[] captions = { "Setting_QualityLow", "Setting_QualityMedium", "Setting_QualityHigh" };
        for (int i = 0; i < levels.Length; i++)
        {
            // Centres fall at 0.435, 0.65 and 0.865 of the 820 wide row, about 176 units apart, so
            // the 166 wide toggles keep some 10 units between them. The first starts near 274,
            // clear of the caption that ends at 243.
            var toggle = group.At(levels[i]).Box(0.435f + 0.215f * i, 0.5f, 166, 60).ImageOf(Track);
            toggle.At("Label").Stretch().ImageOf(Accent);
            toggle.At("Label/Text").Stretch().Label(captions[i], 26, Night);
            toggle.At("DisLabel").Stretch();
            toggle.At("DisLabel/Text").Stretch().Label(captions[i], 26, Dim);
            // Sharing one ToggleGroup makes the levels exclude each other. The layout itself
            // selects none.
            toggle.Add("Toggle", new JsonObject { ["Group"] = Ref("Content/ToggleGroup", "ToggleGroup"), ["IsOn"] = false });
        }
        // Anchored to the window and not to Content, so its height on the screen follows the
        // window's size, not the panel's.
        var exit = root.At("ChangeIconBtn").Box(0.5f, 0.17f, 260, 64).ImageOf(Accent).Add("Button");
        exit.At("Label").Stretch().Label("Btn_Sure", 30, Night);
        return root.ToJson();
    }

    /// <summary>Rows per column of the score board.</summary>
    public const int ScoreBoardRows = 5;

    /// <summary>The score board: the map's name and rules over two columns of player rows, own camp left.</summary>
    private static JsonObject BattleInfoWindow()
    {
        var root = new PNode("BattleInfoWindow").Stretch().Add("Canvas").Add("GraphicRaycaster");
        root.Animation(ClipOf("BattleInfo_Animation", 0.25f, "BattleInfo_Bg"), ClipOf("BattleInfo_Animation_2", 0.2f, "BattleInfo_Bg"));
        root.At("Mask").Stretch().ImageOf(Shade);
        var bg = root.At("BattleInfo_Bg").Box(0.5f, 0.5f, 940, 560).ImageOf(Panel);
        bg.At("MapInfo_Title").Box(0.5f, 0.9f, 900, 90);
        // Text takes the literal string, for values known only during a match; Label takes the key
        // of a translated caption.
        bg.At("MapInfo_Title/MapInfo_MapName").Box(0.5f, 0.72f, 880, 44).Text(string.Empty, 36, Ink);
        bg.At("MapInfo_Title/MapInfo_RuleTitle").Box(0.5f, 0.2f, 880, 34);
        bg.At("MapInfo_Title/MapInfo_RuleTitle/BattleInfo_RuleContent").Stretch().Text(string.Empty, 22, Dim);
        // In the 940 wide panel the centres fall near 244 and 696, so the 440 wide lists end at
        // 464 and begin at 476 without touching.
        foreach (var (column, x, colour, team) in new[] { ("BattleContent_Blue", 0.26f, Blue, "Board_OwnTeam"), ("BattleContent_Red", 0.74f, Red, "Board_EnemyTeam") })
        {
            // Each column under its team's name and score, in the team's colour.
            var title = bg.At(column + "_Team").Box(x, 0.745f, 430, 36).ImageOf(new Col(colour.R, colour.G, colour.B, 0.3f));
            title.At("Name").Box(0.36f, 0.5f, 280, 32).Label(team, 24, Ink, "MiddleLeft").FitText(12);
            title.At("Score").Box(0.88f, 0.5f, 80, 32).Text("0", 28, colour);
            // The columns' captions over the rows, where each row shows its flag, portrait, name, kills and deaths.
            var header = bg.At(column + "_Header").Box(x, 0.69f, 430, 26);
            header.At("Flag").Box(0.07f, 0.5f, 60, 26).Label("Board_Flag", 16, Dim).FitText(9);
            header.At("Portrait").Box(0.2f, 0.5f, 64, 26).Label("Board_Portrait", 16, Dim).FitText(9);
            header.At("Name").Box(0.5f, 0.5f, 170, 26).Label("Board_Name", 18, Dim, "MiddleLeft").FitText(10);
            header.At("Kills").Box(0.78f, 0.5f, 70, 26).Label("Board_Kills", 18, Dim).FitText(10);
            header.At("Deaths").Box(0.92f, 0.5f, 70, 26).Label("Board_Deaths", 18, Dim).FitText(10);
            // With control and expansion off, the group only positions the rows and leaves their
            // 430 x 62 size alone. Hidden rows take no room in it, so the visible ones close up
            // from the top.
            var list = bg.At(column).Box(x, 0.35f, 440, 360).Add("VerticalLayoutGroup", new JsonObject
            {
                ["Spacing"] = 8,
                ["ChildAlignment"] = "UpperCenter",
                ["ChildForceExpandWidth"] = false,
                ["ChildForceExpandHeight"] = false,
                ["ChildControlWidth"] = false,
                ["ChildControlHeight"] = false,
            });
            for (int i = 0; i < ScoreBoardRows; i++) PlayerRow(list.At("PlayerItem" + i), colour);
        }
        return root.ToJson();
    }

    private static void PlayerRow(PNode row, Col colour)
    {
        // Only the size counts here, since the list's layout group sets the position. The row
        // starts hidden, so a place without a player shows nothing.
        row.Box(0.5f, 1f, 430, 62).ImageOf(new Col(colour.R, colour.G, colour.B, 0.18f)).Hidden();
        row.At("Player_Flag").Box(0.07f, 0.5f, 40, 28).ImageOf(Track);
        row.At("Player_Portrait").Box(0.2f, 0.5f, 54, 54);
        row.At("Player_Portrait/icon_bg2").Stretch().ImageOf(Track);
        row.At("Player_Portrait/icon").Stretch(4).ImageOf(Dim);
        // Two versions of the same cells lie over each other, one for the local player with an
        // orange backing and accent text, one for the others. The child names are identical in
        // both, "_Self" included, so the same relative paths work under either frame.
        foreach (var (frame, tint) in new[] { ("Player_Self", Accent), ("Player_Others", Ink) })
        {
            var f = row.At(frame).Stretch();
            if (frame == "Player_Self") f.ImageOf(new Col(1f, 0.62f, 0.16f, 0.25f));
            f.At("PlayerName_Self").Box(0.5f, 0.5f, 170, 40).Text(string.Empty, 24, tint, "MiddleLeft");
            f.At("PlayerName_KillsNum_Self").Box(0.78f, 0.5f, 70, 40).Text("0", 26, tint);
            f.At("PlayerName_DeathNum_Self").Box(0.92f, 0.5f, 70, 40).Text("0", 26, Dim);
        }
    }

    /// <summary>The respawn screen, every caption in the player's language: the killer card, the revive count, the rank and the watch panel of the battle ground.</summary>
    private static JsonObject CoolDownWindow()
    {
        var root = new PNode("CoolDownWindow").Stretch().Add("Canvas").Add("GraphicRaycaster");
        // The space before "Animation" is part of each clip's name; a clip is looked up by its
        // exact name.
        root.Animation(ClipOf("IngameCanvas_CoolDown_ Animation", 0.3f, "StaticCanvas"), ClipOf("IngameCanvas_CoolDown2_ Animation", 0.2f, "StaticCanvas"));
        root.At("StaticCanvas").Stretch();
        root.At("StaticCanvas/BG").Stretch().ImageOf(Shade);
        var card = root.At("StaticCanvas/KillerContent").Box(0.5f, 0.64f, 640, 150).ImageOf(Panel);
        card.At("Caption").Box(0.5f, 0.86f, 600, 30).Label("Respawn_KilledBy", 22, Dim);
        card.At("KillerIcon").Box(0.12f, 0.45f, 96, 96).ImageOf(Track);
        card.At("KillerIcon/KillerIconImage").Stretch(4).ImageOf(Dim);
        card.At("KillerFlag").Box(0.28f, 0.45f, 60, 40).ImageOf(Track);
        card.At("KillerFlag/KillerFlagImage").Stretch(2).ImageOf(Blue);
        card.At("KillerName").Box(0.55f, 0.45f, 260, 50).Text(string.Empty, 34, Ink);
        card.At("KillerUseWeapon").Box(0.86f, 0.45f, 140, 70).ImageOf(Track);
        card.At("KillerUseWeapon/KillerUseWeaponImage").Stretch(4).ImageOf(Accent);
        var exit = root.At("StaticCanvas/Exit").Box(0.86f, 0.1f, 180, 64).ImageOf(Accent).Add("Button").Hidden();
        exit.At("Label").Stretch().Label("Respawn_Leave", 28, Night);
        var watch = root.At("StaticCanvas/WatchMask").Box(0.5f, 0.86f, 560, 96).ImageOf(Shade).Hidden();
        watch.At("Caption").Box(0.5f, 0.82f, 520, 24).Label("Respawn_Watching", 20, Dim);
        watch.At("WatchPlayer").Box(0.12f, 0.42f, 72, 72).ImageOf(Track);
        watch.At("WatchPlayer/WatchPlayer_Icon").Stretch(4).ImageOf(Dim);
        // Hidden separately from WatchMask, so both must be active before the name shows.
        watch.At("WatchName").Box(0.56f, 0.4f, 320, 44).Text(string.Empty, 30, Ink).Hidden();
        // The negative share puts the flag on the name's left edge: its centre is about 19 units
        // outside the 320 wide box. It hides together with the name.
        watch.At("WatchName/WatchConutry").Box(-0.06f, 0.5f, 48, 32).ImageOf(Blue);
        root.At("StaticCanvas/BattleGround_Text").Box(0.5f, 0.4f, 480, 140);
        // Rank_3to10 and Rank_2nd fill the same area and both start hidden; showing both would
        // print one over the other.
        var normal = root.At("StaticCanvas/BattleGround_Text/Rank_3to10").Stretch().Hidden();
        normal.At("Caption").Box(0.5f, 0.85f, 480, 30).Label("Respawn_YourRank", 24, Dim);
        normal.At("Rank_Num").Box(0.5f, 0.35f, 300, 100).Text("0", 90, Accent);
        root.At("StaticCanvas/BattleGround_Text/Rank_2nd").Stretch().Label("Respawn_Second", 90, Accent).Hidden();
        var survivors = root.At("StaticCanvas/SurvivingBoard").Box(0.9f, 0.72f, 170, 40).ImageOf(Shade).Hidden();
        survivors.At("Caption").Box(0.32f, 0.5f, 96, 34).Label("Hud_Alive", 18, Dim).FitText(10);
        root.At("TimerCanvas").Stretch();
        root.At("TimerCanvas/Number").Box(0.5f, 0.34f, 240, 120).Text("0", 100, Ink);
        // A child of the number, placed just above its top edge, so the two move and hide
        // together.
        root.At("TimerCanvas/Number/Caption").Box(0.5f, 1.05f, 500, 36).Label("Respawn_BackIn", 26, Dim);
        root.At("DynamicCanvas").Stretch();
        foreach (var (list, y) in new[] { ("WeaponView", 0.2f), ("ActorView", 0.15f) })
        {
            var view = root.At("DynamicCanvas/" + list).Box(0.5f, y, 900, 90);
            // RectMask2D clips the entries that scroll beyond the 900 x 90 view.
            view.At("Viewport").Stretch().Add("RectMask2D");
            // Entries keep their own size, 80 x 80 for an ActorItem. The gap of 8 also leaves room
            // for the chosen entry's frame, which reaches 7 units past the item.
            view.At("Viewport/Content").Rect(0, 0, 0, 1, 900, 0).Add("HorizontalLayoutGroup", new JsonObject
            {
                ["Spacing"] = 8,
                ["ChildAlignment"] = "MiddleLeft",
                ["ChildForceExpandWidth"] = false,
                ["ChildForceExpandHeight"] = false,
                ["ChildControlWidth"] = false,
                ["ChildControlHeight"] = false,
            });
            // The few actors on offer sit in the middle of their list; more than fit start at its left.
            if (list == "ActorView") view.At("Viewport/Content").Add("LayoutAlignmentReviser", new JsonObject { ["rectMask"] = Ref($"DynamicCanvas/{list}/Viewport", "RectMask2D") });
            // Vertical is switched off, so the list scrolls sideways only.
            view.Add("ScrollRect", new JsonObject
            {
                ["Content"] = Ref($"DynamicCanvas/{list}/Viewport/Content", "RectTransform"),
                ["Viewport"] = Ref($"DynamicCanvas/{list}/Viewport", "RectTransform"),
                ["Vertical"] = false,
            });
        }
        var party = root.At("DynamicCanvas/PartyInfo").Box(0.06f, 0.9f, 160, 56).ImageOf(Accent).Add("Button").Hidden();
        party.At("Label").Stretch().Label("Respawn_ScoreBoard", 22, Night);
        // The count for SurvivingBoard's caption, kept under DynamicCanvas. The two are shown and
        // hidden separately and share the height 0.72 to stay on one line.
        root.At("DynamicCanvas/SurvivingNum").Box(0.94f, 0.72f, 60, 40).Text("0", 28, Ink).Hidden();
        return root.ToJson();
    }

    /// <summary>
    /// The upgrade tip: a band in the upper left corner that slides down and fades in when it first shows,
    /// its glow blinking while its clip plays; it catches no pointer, so the screen below stays usable.
    /// </summary>
    private static JsonObject UpgradeTips()
    {
        var tip = new PNode("UpgradeTips").Rect(0.2f, 0.92f, 0.2f, 0.92f, 400, 56);
        tip.Add("Image", new JsonObject { ["Color"] = new Col(0.05f, 0.07f, 0.12f, 0.88f).ToJson(), ["RaycastTarget"] = false });
        // Keys are pairs of time and value: the glow is on at 0, off at 0.6, on at 1.2, off at 1.8
        // and on at 2.4 seconds. The last key leaves it lit when the clip ends.
        tip.Animation(new JsonObject
        {
            ["name"] = UpgradeTipsClip,
            ["length"] = 2.4f,
            ["curves"] = new JsonArray(new JsonObject
            {
                ["path"] = "Glow",
                ["property"] = "Active",
                ["keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(0.6f, 0), new JsonArray(1.2f, 1), new JsonArray(1.8f, 0), new JsonArray(2.4f, 1)),
            }),
        });
        tip.Add("UpgradeTips", new JsonObject { ["m_Animation"] = Ref(string.Empty, "Animation") });
        // Starts 60 units above its place and arrives in 0.35 seconds, the same time as the fade
        // below; change both times together. "FormPosition" here and "durtion" below are field
        // names, so their spelling must stay.
        tip.Add("CCTweenPosition", new JsonObject
        {
            ["FormPosition"] = new JsonObject { ["x"] = 0, ["y"] = 60, ["z"] = 0 },
            ["ToPosition"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 },
            ["MoveTime"] = 0.35f,
            ["isUI"] = true,
            ["IsStartRun"] = true,
        });
        tip.Add("CCTweenAlpha", new JsonObject { ["StartAlpha"] = 0f, ["EndAlpha"] = 1f, ["durtion"] = 0.35f, ["IsStartRun"] = true });
        // The negative inset makes the glow larger than the tip, 406 x 62 round 400 x 56, so a rim
        // of 3 shows on each side.
        tip.At("Glow").Stretch(-3).Add("Image", new JsonObject { ["Color"] = new Col(1f, 0.62f, 0.16f, 0.35f).ToJson(), ["RaycastTarget"] = false });
        tip.At("Text").Stretch(8).Text(string.Empty, 24, Accent);
        return tip.ToJson();
    }

    /// <summary>The clip of the upgrade tip, played while it shows.</summary>
    public const string UpgradeTipsClip = "UpgradeTips_Animation";

    /// <summary>One entry of the respawn window's actor list.</summary>
    private static JsonObject ActorItem()
    {
        var item = new PNode("ActorItem").Box(0, 0.5f, 80, 80).ImageOf(Track).Add("Button");
        item.At("Icon").Stretch(6).ImageOf(Dim);
        // The chosen entry's mark: a bright frame round the portrait and a tab over it, which leave
        // the portrait's own colours as they are.
        var mark = item.At("HighLight").Stretch(-4).Hidden();
        // The mark is 88 x 88 round the 80 x 80 item, and each bar is centred on its edge. A bar
        // therefore covers 41 to 47 units from the middle, outside the icon, which ends at 34.
        foreach (var (edge, x, y, w, h) in new[] { ("Top", 0.5f, 1f, 88f, 6f), ("Bottom", 0.5f, 0f, 88f, 6f), ("Left", 0f, 0.5f, 6f, 88f), ("Right", 1f, 0.5f, 6f, 88f) })
            mark.At(edge).Box(x, y, w, h).Add("Image", new JsonObject { ["Color"] = Accent.ToJson(), ["RaycastTarget"] = false });
        mark.At("Tab").Box(0.5f, 1.12f, 30, 12).Add("Image", new JsonObject { ["Color"] = Accent.ToJson(), ["RaycastTarget"] = false });
        item.At("NameBand").Box(0.5f, 0.13f, 80, 22).ImageOf(new Col(0.05f, 0.07f, 0.12f, 0.7f));
        item.At("Name").Box(0.5f, 0.13f, 80, 22).Text(string.Empty, 17, Ink);
        return item.ToJson();
    }

    /// <summary>
    /// Makes a new object on each call, as it must: a JsonNode can have only one parent.
    /// </summary>
    internal static JsonObject Ref(string path, string component) => new() { ["object"] = path, ["component"] = component };

    /// <summary>A clip that keeps one object active for its length: enough to tell a played clip from an idle one.</summary>
    internal static JsonObject ClipOf(string name, float length, string path) => new()
    {
        ["name"] = name,
        ["length"] = length,
        ["curves"] = new JsonArray(new JsonObject { ["path"] = path, ["property"] = "Active", ["keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(length, 1)) }),
    };

    /// <summary>An object of a popup layout, made on first use of its path.</summary>
    internal sealed class PNode : LayoutNode<PNode>
    {
        public PNode(string name)
            : base(name)
        {
        }

        /// <summary>
        /// Lets the base class create children of this type, so that Rect and Box can be chained
        /// after At.
        /// </summary>
        protected override PNode Make(string name) => new(name);

        public PNode Rect(float minX, float minY, float maxX, float maxY, float w, float h, float x = 0, float y = 0)
        {
            // Replaces the whole rectangle, so the last of several placing calls wins. Equal x
            // anchors pin the object at a point and centre its pivot; differing ones put the pivot
            // at the left edge, from which the width then grows.
            _rect = new JsonObject
            {
                ["AnchorMin"] = new V2(minX, minY).ToJson(),
                ["AnchorMax"] = new V2(maxX, maxY).ToJson(),
                ["Pivot"] = new V2(minX == maxX ? 0.5f : 0f, 0.5f).ToJson(),
                ["SizeDelta"] = new V2(w, h).ToJson(),
                ["AnchoredPosition"] = new V2(x, y).ToJson(),
            };
            return this;
        }

        /// <summary>
        /// Both anchors sit on one point, given as shares of the parent from its lower left corner,
        /// with the object centred there. Box(0.15f, 0.5f, 240, 40) in a row 820 wide has its
        /// centre at 123 and covers 3 to 243.
        /// </summary>
        public PNode Box(float x, float y, float w, float h) => Rect(x, y, x, y, w, h);

        public override PNode Stretch(float inset = 0)
        {
            // With the anchors on the parent's corners, the size is a difference from the
            // parent's: an inset of 4 gives -8, so a 96 x 96 parent leaves 88 x 88.
            Rect(0, 0, 1, 1, -2 * inset, -2 * inset);
            // Rect has just set the pivot to the left edge because the x anchors differ. Without
            // this the whole inset would come off the right side instead of both.
            _rect!["Pivot"] = new V2(0.5f, 0.5f).ToJson();
            return this;
        }

        /// <summary>A legacy animation with its clips, not playing by itself.</summary>
        public PNode Animation(params JsonObject[] clips)
        {
            // The clips become children of this array, and a JsonNode that already has a parent
            // cannot be added again, so pass freshly made clips. At least one is needed, each with
            // a "name", because the first names the default clip.
            var list = new JsonArray();
            foreach (var clip in clips) list.Add(clip);
            _components.Add(new JsonObject
            {
                ["type"] = "Animation",
                ["fields"] = new JsonObject { ["PlayAutomatically"] = false },
                ["clip"] = clips[0]["name"]!.GetValue<string>(),
                ["clips"] = list,
            });
            return this;
        }
    }
}
