using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// The in-match HUD layout. Every object the HUD view binds comes from the view's own path
/// table, with the component its binding asks for, so the layout cannot lack a widget; the
/// placement and the look of the larger parts are set here. The build fails when a path of the
/// table does not end on an object with its component.
/// </summary>
public static class HudLayout
{
    private static readonly Col Blue = new(0.35f, 0.62f, 1f);
    private static readonly Col Red = new(1f, 0.36f, 0.32f);
    private static readonly Col Green = new(0.36f, 0.86f, 0.42f);
    private static readonly Col Shade = new(0, 0, 0, 0.45f);

    public static JsonObject Build()
    {
        var root = new HudNode("IngameWindow");
        root.Rect(0, 0, 1, 1, 0, 0).Add("Canvas").Add("GraphicRaycaster");
        root.Animation(ClipOf("IngameWindow_Animation", 0.3f, ("DynamicRoot", 0f, 1f)));
        foreach (var top in new[] { "StaticRoot", "TimerRoot", "FullEffectRoot", "DynamicRoot" }) root.At(top).Rect(0, 0, 1, 1, 0, 0);

        Place(root);
        PlaceRostersAndPips(root);
        // The intro's panels stand over the buttons and bars while they play.
        root.At("DynamicRoot").PutLast("Tips").PutLast("ReadyGo");
        foreach (var (_, path, kind) in IngameViewPaths.Table) Need(root, path, kind);
        for (int i = 0; i < IngameViewPaths.GunFireTipCount; i++) Need(root, IngameViewPaths.GunFireTipPrefix + i, IngameViewPaths.Tip);
        foreach (var path in IngameViewPaths.ScopePaths) Need(root, path, IngameViewPaths.Obj);

        foreach (var (name, path, kind) in IngameViewPaths.Table)
        {
            var node = root.Find(path) ?? throw new BuildException($"HUD layout: {name} has no object at \"{path}\"");
            if (!node.Has(kind)) throw new BuildException($"HUD layout: the object at \"{path}\" lacks the {kind} of {name}");
        }
        return root.ToJson();
    }

    /// <summary>Gives the object at the path the component the binding asks for (and what that component needs).</summary>
    private static void Need(HudNode root, string path, string kind)
    {
        var node = root.At(path.TrimEnd('/'));
        node.EnsureRect();
        switch (kind)
        {
            case IngameViewPaths.Obj or IngameViewPaths.Tf or IngameViewPaths.Rect:
                break;
            case IngameViewPaths.Text:
                node.Text(string.Empty, 22, Ink);
                break;
            case IngameViewPaths.Image or IngameViewPaths.CustomImage:
                if (kind == IngameViewPaths.CustomImage) node.Add(kind, Colour(Shade));
                else node.ImageOf(Dim);
                break;
            case IngameViewPaths.Anim:
                node.Animation(ClipOf(node.Name, 1f));
                break;
            case IngameViewPaths.AnimText:
                // An animated text needs its label and a clip that changes the text as it starts.
                node.Text(string.Empty, 26, Ink);
                node.Animation(ClipOf("pop", 0.2f, ("", 0f, 1f)), "OnStartChangeText");
                node.Add(kind);
                break;
            case IngameViewPaths.Slider:
                node.Add("Slider", new JsonObject { ["MinValue"] = 0, ["MaxValue"] = 1, ["Value"] = 0.5f });
                break;
            default:
                node.Add(kind);
                break;
        }
    }

    /// <summary>Where the main parts sit, what they look like, and which start hidden.</summary>
    private static void Place(HudNode root)
    {
        // The poison overlay first, so that the HUD's own parts are drawn over it.
        PlacePoisonOverlay(root);

        // Team score strip at the top: own camp left in blue, the other camp right in red, the clock under it.
        // Its picture is one end of the strip; the mirror effect draws it again, turned, in the other half.
        root.At("DynamicRoot/ScoreBoard").Box(0.5f, 0.93f, 360, 56)
            .Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1).ToJson(), ["Sprite"] = new JsonObject { ["asset"] = ScoreBanner.SpriteName } })
            .Add("MirrorImage", new JsonObject { ["GhostType"] = "Double" });
        root.At("DynamicRoot/ScoreBoard/Score1").Box(0.2f, 0.5f, 110, 50);
        root.At("DynamicRoot/ScoreBoard/Score1/Score1").Stretch().Text("0", 36, Blue);
        root.At("DynamicRoot/ScoreBoard/READ_Text").Box(0.8f, 0.5f, 110, 50);
        root.At("DynamicRoot/ScoreBoard/READ_Text/Score2").Stretch().Text("0", 36, Red);
        root.At("DynamicRoot/ScoreBoard/TargetIcon_blue").Box(0.03f, 0.5f, 14, 40).ImageOf(Blue);
        root.At("DynamicRoot/ScoreBoard/TargetIcon_red").Box(0.97f, 0.5f, 14, 40).ImageOf(Red);
        root.At("DynamicRoot/ScoreBoard/Score1/light").Hidden();
        root.At("DynamicRoot/ScoreBoard/READ_Text/light").Hidden();
        root.At("StaticRoot/ScoreBoard").Box(0.5f, 0.93f, 80, 56);
        // The mode icon shows faintly behind the target score.
        root.At("StaticRoot/ScoreBoard/TargetIcon").Box(0.5f, 0.5f, 64, 48).Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1, 0.35f).ToJson(), ["PreserveAspect"] = true });
        root.At("StaticRoot/ScoreBoard/TargetIcon/Text").Stretch().Text("0", 26, Accent);
        root.At("StaticRoot/ScoreBoard/time_bg").Box(0.5f, -0.45f, 150, 34).ImageOf(Shade);
        root.At("StaticRoot/TimeBoard").Box(0.5f, 0.84f, 150, 34);
        root.At("TimerRoot/ScoreBoard").Box(0.5f, 0.835f, 150, 34);
        root.At("TimerRoot/ScoreBoard/Time").Stretch().Text(string.Empty, 26, Ink);
        root.At("TimerRoot/ScoreBoardRed").Box(0.5f, 0.835f, 150, 34).Hidden();
        root.At("TimerRoot/ScoreBoardRed/Time").Stretch().Text(string.Empty, 26, Red);
        // The rush hour's banner shows for a few seconds as the rush starts and then shrinks away
        // (its object stays on until the next rush: the count-down goes on saying how long it runs).
        root.At("TimerRoot/WinTime").Box(0.5f, 0.74f, 420, 44).Hidden().Animation(BannerClip("WinTime", 3f));
        root.At("TimerRoot/WinTime/Text").Stretch().Label("Hud_RushOwn", 28, Blue);
        root.At("TimerRoot/WinTime/Red").Stretch().Label("Hud_RushEnemy", 28, Red);
        root.At("TimerRoot/CountDown").Box(0.5f, 0.62f, 240, 140).Hidden();
        root.At("TimerRoot/CountDown/CountDown_Time").Stretch().Text(string.Empty, 110, Accent);

        // The battle-ground parts: the mini-map at the top right and the survivor count under it.
        root.At("TimerRoot/MiniMapRect").Box(0.82f, 0.7f, 160, 160).ImageOf(Shade).Hidden();
        root.At("TimerRoot/MiniMapRect/MiniMapViewport").Stretch(4).Add("RectMask2D");
        // The map image sits at minus the player's mapped place and each square, a child of it, at
        // minus its own mapped midpoint; turned half round, the image carries its squares to plus
        // that midpoint, so player and squares land on the same map point (the map picture is drawn
        // turned half round to match).
        // Twice the frame's size, so that around the player (at the frame's middle) the frame shows
        // the picture wherever he stands on the ground.
        root.At("TimerRoot/MiniMapRect/MiniMapViewport/MiniMap").Stretch(-76).HalfTurned()
            .Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1).ToJson(), ["Sprite"] = new JsonObject { ["asset"] = MiniMapPicture.SpriteName } });
        PlaceSafeSquares(root);
        root.At("TimerRoot/MiniMapRect/MiniMapViewport/PlayerIcon").Box(0.5f, 0.5f, 10, 10).ImageOf(Green);
        // Each gun-fire tip covers the frame and turns about its middle, where the player's icon is:
        // its arrow stands outside the frame's top edge, so that turned it points from the player
        // towards the shooter, around the mini-map.
        for (int i = 0; i < IngameViewPaths.GunFireTipCount; i++)
        {
            root.At(IngameViewPaths.GunFireTipPrefix + i).Stretch().Hidden();
            root.At(IngameViewPaths.GunFireTipPrefix + i + "/Arrow").Box(0.5f, 1f, 26, 20).Shift(0, 14)
                .Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1).ToJson(), ["Sprite"] = new JsonObject { ["asset"] = HudSprites.GunFireArrow }, ["RaycastTarget"] = false });
        }
        root.At("StaticRoot/SurvivingBoard").Box(0.82f, 0.52f, 140, 36).ImageOf(Shade).Hidden();
        root.At("StaticRoot/SurvivingBoard/Caption").Box(0.3f, 0.5f, 76, 30).Label("Hud_Alive", 16, Dim).FitText(10);
        root.At("DynamicRoot/SurvivingNum").Box(0.85f, 0.52f, 60, 36).Text("0", 26, Ink).Hidden();
        root.At("StaticRoot/Rank_ShowDown").Box(0.5f, 0.7f, 500, 60).Label("Hud_ShowDown", 40, Accent).Hidden();
        root.At("DynamicRoot/EnergyCell").Box(0.1f, 0.85f, 160, 36).ImageOf(Shade).Hidden();
        root.At("DynamicRoot/EnergyCell/Caption").Box(0.3f, 0.5f, 90, 30).Label("Hud_Energy", 16, Dim).FitText(10);
        root.At("DynamicRoot/EnergyCell/Energy").Box(0.75f, 0.5f, 70, 36);
        root.At("DynamicRoot/FishScores").Box(0.1f, 0.85f, 160, 36).ImageOf(Shade).Hidden();
        root.At("DynamicRoot/FishScores/Caption").Box(0.3f, 0.5f, 90, 30).Label("Hud_Fish", 16, Dim).FitText(10);
        root.At("DynamicRoot/FishScores/Fish").Box(0.75f, 0.5f, 70, 36);

        // The local player's counts, kill tips and feed at the left.
        root.At("DynamicRoot/KillNum").Box(0.21f, 0.93f, 200, 40).ImageOf(Shade);
        root.At("DynamicRoot/KillNum/KillsCaption").Box(0.17f, 0.5f, 70, 30).Label("Hud_Kills", 16, Dim).FitText(10);
        root.At("DynamicRoot/KillNum/Kills").Box(0.37f, 0.5f, 60, 36).Text("0", 24, Ink);
        root.At("DynamicRoot/KillNum/DeathsCaption").Box(0.66f, 0.5f, 70, 30).Label("Hud_Deaths", 16, Dim).FitText(10);
        root.At("DynamicRoot/KillNum/Deaths").Box(0.87f, 0.5f, 50, 36).Text("0", 24, Dim);
        // How a desktop player frees the pointer for the buttons while the window holds it for play.
        root.At("StaticRoot/PointerHint").Box(0.17f, 0.145f, 300, 22).Label("Hud_AltHint", 16, Dim).FitText(10);
        root.At("DynamicRoot/KillTips").Box(0.5f, 0.6f, 300, 50).Hidden();
        root.At("DynamicRoot/KillTipNode/KillTips_1").Box(0.5f, 0.55f, 400, 40).Hidden();
        root.At("DynamicRoot/KillTipNode/KillTips_2").Box(0.5f, 0.5f, 400, 40).Hidden();
        root.At("DynamicRoot/KillInfoRoot").Box(0.5f, 0.3f, 500, 44).Hidden();
        // What the skill pad under the local player gives: a dark band with a line of words over
        // the kill banner, clear of the feed, the clock and the buttons at the right.
        root.At("DynamicRoot/PadTip").Box(0.5f, 0.38f, 500, 40).ImageOf(new Col(0.03f, 0.04f, 0.07f, 0.82f)).NoRaycast().Hidden();
        root.At("DynamicRoot/PadTip/Text").Stretch(6).Text(string.Empty, 18, Ink);
        // The feed stands left of the player's figure, under the counts and the party pips; on the
        // battle ground it moves down by the mini-map's height and still clears the joystick.
        root.At("DynamicRoot/KillView").Box(0.25f, 0.72f, 290, 160);
        root.At("DynamicRoot/KillView/Viewport").Stretch();
        root.At("DynamicRoot/KillView/Viewport/Content").Stretch().Add("VerticalLayoutGroup", new JsonObject { ["Spacing"] = 4, ["ChildAlignment"] = "UpperLeft", ["ChildForceExpandWidth"] = false, ["ChildForceExpandHeight"] = false, ["ChildControlWidth"] = false, ["ChildControlHeight"] = false });

        // Hit points and shield at the bottom left; full-screen overlays hidden.
        root.At("DynamicRoot/HPPanel").Box(0.17f, 0.07f, 260, 34).ImageOf(Shade);
        root.At("DynamicRoot/HPPanel/HP").Stretch(3).Filled(Green);
        root.At("DynamicRoot/HPPanel/Shield").Box(0.5f, 1.15f, 254, 6).Filled(Blue);
        root.At("DynamicRoot/HPPanel/HPNUM").Stretch().Text(string.Empty, 22, Ink);
        root.At("DynamicRoot/blood").Stretch().Hidden();
        // The damage direction: an arrow on a ring around the screen centre, turned towards the
        // attacker, clear of the crosshair and the player, and up for two seconds after a hit.
        root.At("DynamicRoot/DamageTips").Box(0.5f, 0.5f, 340, 340).Add("HudDamageTips", new JsonObject { ["_interval"] = 2f, ["m_HurtDir"] = new JsonObject { ["object"] = "DynamicRoot/DamageTips/HurtDir", ["component"] = "RectTransform" } });
        root.At("DynamicRoot/DamageTips/HurtDir").Stretch();
        root.At("DynamicRoot/DamageTips/HurtDir/Arrow").Box(0.5f, 1f, 128, 64)
            .Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1).ToJson(), ["Sprite"] = new JsonObject { ["asset"] = HudSprites.HurtArrow }, ["RaycastTarget"] = false });

        // The intro panels, hidden until the intro plays.
        root.At("DynamicRoot/Tips").Box(0.5f, 0.6f, 700, 160).ImageOf(Panel).Hidden();
        root.At("DynamicRoot/Tips/Strong_fish_target").Box(0.5f, 0.7f, 660, 50).Text(string.Empty, 34, Accent);
        root.At("DynamicRoot/Tips/Strong_fish_target/Text (1)").Box(0.5f, -0.8f, 660, 60).Text(string.Empty, 22, Ink);
        root.At("DynamicRoot/ReadyGo").Box(0.5f, 0.5f, 900, 300).ImageOf(Panel).Hidden();
        root.At("DynamicRoot/ReadyGo/blue").Box(0.25f, 0.5f, 420, 280);
        root.At("DynamicRoot/ReadyGo/red").Box(0.75f, 0.5f, 420, 280);

        // Buffs, party and the action buttons; the weapon slots at the bottom.
        // The buff row and its icon template: picture, name, seconds left, the cover and the description shown on press.
        root.At("DynamicRoot/BuffList").Box(0.4f, 0.18f, 300, 56).Add("HorizontalLayoutGroup", new JsonObject { ["Spacing"] = 6, ["ChildAlignment"] = "MiddleLeft", ["ChildForceExpandWidth"] = false, ["ChildForceExpandHeight"] = false, ["ChildControlWidth"] = false, ["ChildControlHeight"] = false });
        var buff = root.At("DynamicRoot/BuffList/BuffIconItem").Box(0, 0.5f, 52, 52).ImageOf(Shade).Add("BuffDataInfo").Hidden();
        buff.At("icon").Stretch(4).Picture();
        buff.At("name").Box(0.5f, 1.2f, 90, 18).Text(string.Empty, 14, Ink);
        buff.At("restTime").Stretch().Text(string.Empty, 20, Ink);
        buff.At("coolDown").Stretch().Add("Image", new JsonObject { ["Color"] = new Col(0, 0, 0, 0.55f).ToJson(), ["Type"] = "Filled", ["FillMethod"] = "Vertical", ["FillAmount"] = 0 });
        buff.At("descPanel").Box(0.5f, 2.4f, 260, 60).ImageOf(Panel).Hidden();
        buff.At("descPanel/desc").Stretch(6).Text(string.Empty, 16, Ink);
        root.At("DynamicRoot/PartyMember/Member_Self").Box(0.3f, 0.87f, 160, 20);
        root.At("DynamicRoot/PartyMember/Member_Enemy").Box(0.7f, 0.87f, 160, 20);
        // The four buttons in the top corners are wide enough for their words in either language.
        ButtonAt(root, "DynamicRoot/PartyInfo", 0.055f, 0.8f, 56, "Hud_Board", width: 80, font: 18);
        ButtonAt(root, "DynamicRoot/Fire", 0.86f, 0.36f, 110, "Hud_Fire");
        ButtonAt(root, "DynamicRoot/Zoom", 0.94f, 0.52f, 70, "Hud_Zoom");
        ButtonAt(root, "DynamicRoot/Jump", 0.94f, 0.2f, 80, "Hud_Jump");
        ButtonAt(root, "DynamicRoot/Reload", 0.84f, 0.14f, 70, "Hud_Reload");
        ButtonAt(root, "DynamicRoot/Skill", 0.74f, 0.2f, 70, null);
        ButtonAt(root, "DynamicRoot/Throw", 0.75f, 0.43f, 70, "Hud_Grenade");
        ButtonAt(root, "DynamicRoot/Exit", 0.055f, 0.92f, 56, "Hud_Exit", width: 80, font: 18);
        ButtonAt(root, "DynamicRoot/Settings", 0.945f, 0.92f, 56, "Hud_Settings", width: 80, font: 18);
        root.At("DynamicRoot/Skill/root").Stretch();
        root.At("DynamicRoot/Skill/Icon").Stretch(6).Picture();
        root.At("DynamicRoot/Skill/root/Icon_CD_2").Stretch(6).Picture();
        root.At("DynamicRoot/Skill/root/Fly_Cancel").Stretch().Hidden();
        root.At("DynamicRoot/Throw/root").Stretch();
        // The cool-down's seconds over the label, the label in the lower half.
        root.At("DynamicRoot/Throw/root/Text").Box(0.5f, 0.72f, 60, 30).Text(string.Empty, 22, Accent);
        root.At("DynamicRoot/Throw/Label").Box(0.5f, 0.3f, 64, 30);
        // The skill's name beside its button, clear of the weapon bar under it.
        root.At("DynamicRoot/Skill/root/Text").Box(-0.85f, 0.5f, 110, 24).Text(string.Empty, 18, Ink);
        // The mech form's buttons, each with its picture and word: rise (held) and the jet (its
        // cool-down covers it from the bottom up and counts its seconds).
        var rise = root.At("DynamicRoot/DragonFly").Box(0.66f, 0.3f, 70, 70).ImageOf(new Col(1, 1, 1, 0.22f)).Hidden();
        rise.At("Icon").Box(0.5f, 0.62f, 44, 44).Picture(HudSprites.RisePicture);
        rise.At("Label").Box(0.5f, 0.17f, 68, 22).Label("Hud_Rise", 16, Ink).FitText(10);
        var jet = root.At("DynamicRoot/Jet").Box(0.74f, 0.32f, 70, 70).ImageOf(new Col(1, 1, 1, 0.22f)).Hidden();
        jet.At("root").Stretch();
        jet.At("root/Icon").Box(0.5f, 0.62f, 44, 44).Picture(HudSprites.JetPicture);
        jet.At("root/Cover_BG").Stretch().ImageOf(new Col(0, 0, 0, 0.25f)).Hidden();
        jet.At("root/Cover").Stretch().Add("Image", new JsonObject { ["Color"] = new Col(0, 0, 0, 0.55f).ToJson(), ["Type"] = "Filled", ["FillMethod"] = "Vertical", ["FillAmount"] = 0 });
        jet.At("root/Text").Box(0.5f, 0.62f, 60, 30).Text(string.Empty, 22, Accent).Hidden();
        jet.At("Label").Box(0.5f, 0.17f, 68, 22).Label("Hud_Jet", 16, Ink).FitText(10);
        ButtonAt(root, "DynamicRoot/Guide", 0.945f, 0.8f, 56, "Hud_Guide", width: 80, font: 18).Hidden();
        // The static picture of the joystick sits where the joystick's own screen ("ThirdPersonController") puts it.
        root.At("StaticRoot/JoystickStatic").Box(0.14f, 0.3f, 180, 180)
            .Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1, 0.35f).ToJson(), ["Sprite"] = new JsonObject { ["asset"] = HudSprites.JoystickRing } });
        root.At("DynamicRoot/RightTop/wifi").Box(0.9f, 0.97f, 30, 20);
        root.At("DynamicRoot/RightTop/wifi/state1").Stretch().ImageOf(Red).Hidden();
        root.At("DynamicRoot/WeaponRoot").Box(0.55f, 0.07f, 420, 70);
        foreach (var (slot, x) in new[] { ("Main", 0.27f), ("Sub", 0.73f) })
        {
            root.At($"DynamicRoot/WeaponRoot/{slot}").Box(x, 0.5f, 200, 66);
            root.At($"DynamicRoot/WeaponRoot/{slot}/select").Stretch().ImageOf(Shade);
            root.At($"DynamicRoot/WeaponRoot/{slot}/disselect").Stretch().ImageOf(Shade).Hidden();
            foreach (var state in new[] { "select", "disselect" })
            {
                root.At($"DynamicRoot/WeaponRoot/{slot}/{state}/Weapon").Box(0.3f, 0.5f, 100, 50).Picture();
                root.At($"DynamicRoot/WeaponRoot/{slot}/{state}/Bullets").Box(0.72f, 0.62f, 80, 34);
                root.At($"DynamicRoot/WeaponRoot/{slot}/{state}/Total").Box(0.72f, 0.22f, 80, 24).Text(string.Empty, 18, Dim);
            }
        }
        foreach (var path in IngameViewPaths.ScopePaths) root.At(path).Box(0.5f, 0.5f, 400, 400).Hidden();
        root.At("DynamicRoot/ScopeNode/Slider").Box(0.97f, 0.6f, 30, 200).Hidden();
    }

    // The safe zone's colours: its wall's blue for the current square's edge, the land outside it
    // veiled in a darker blue, and white for the announced next square.
    private static readonly Col ZoneEdge = new(0.45f, 0.72f, 1f);
    private static readonly Col ZoneOutside = new(0.16f, 0.12f, 0.45f, 0.5f);
    private static readonly Col NextZoneEdge = new(1f, 1f, 1f, 0.95f);

    /// <summary>
    /// The mini-map's safe squares. The current one ("Safe", sized and placed by the mini-map) has a
    /// clear inside, an edge in the wall's colour and a veil over all the land outside it, out past
    /// the map's frame (the viewport's mask cuts it there); the next one, shown while it is announced,
    /// a white edge and its name just inside it. Both are children of the half-turned map image, so
    /// the name is turned back to read upright, and set under the square's edge that shows on top.
    /// </summary>
    private static void PlaceSafeSquares(HudNode root)
    {
        const string map = "TimerRoot/MiniMapRect/MiniMapViewport/MiniMap/";
        const float far = 1200;
        var safe = root.At(map + "Safe").Box(0.5f, 0.5f, 120, 120);
        safe.At("OutsideWest").Rect(0, 0, 0, 1, far, 2 * far).Shift(-far / 2, 0).ImageOf(ZoneOutside).NoRaycast();
        safe.At("OutsideEast").Rect(1, 0, 1, 1, far, 2 * far).Shift(far / 2, 0).ImageOf(ZoneOutside).NoRaycast();
        safe.At("OutsideNorth").Rect(0, 1, 1, 1, 0, far).Shift(0, far / 2).ImageOf(ZoneOutside).NoRaycast();
        safe.At("OutsideSouth").Rect(0, 0, 1, 0, 0, far).Shift(0, -far / 2).ImageOf(ZoneOutside).NoRaycast();
        // The scripts' background of the safe square: left clear, so the map shows inside.
        safe.At("PoisonCircleBg").Stretch().Add(IngameViewPaths.CustomImage, Colour(new Col(1, 1, 1, 0))).NoRaycast();
        safe.Edges(ZoneEdge, 2);
        var next = root.At(map + "PoisonCircleTips").Box(0.5f, 0.5f, 12, 12).Hidden();
        next.Edges(NextZoneEdge, 1.5f);
        // The map is turned half round: the square's lower edge in the layout is its upper one on screen,
        // and up in the layout is down on screen.
        next.At("Caption").Rect(0.5f, 0, 0.5f, 0, 90, 16).Shift(0, 10).HalfTurned().Label("Hud_NextZone", 12, NextZoneEdge);
    }

    /// <summary>
    /// The poison overlay, shown while the player carries the zone's buff (he stands outside the
    /// safe zone): a veil darkening the screen's edges in the zone's colour, a fainter tint over the
    /// whole screen, and a line saying where he is and what to do. None of it takes the pointer, and
    /// the HUD's counters and buttons stand over it.
    /// </summary>
    private static void PlacePoisonOverlay(HudNode root)
    {
        var overlay = root.At("DynamicRoot/PoisonBlood").Stretch().Hidden();
        overlay.At("Blood_BG").Stretch()
            .Add("Image", new JsonObject { ["Color"] = new Col(1, 1, 1, 0.9f).ToJson(), ["Sprite"] = new JsonObject { ["asset"] = HudSprites.PoisonVeil } }).NoRaycast();
        overlay.At("Blood_Layer_1").Stretch().ImageOf(new Col(0.25f, 0.15f, 0.6f, 0.12f)).NoRaycast();
        var line = overlay.At("Blood_Layer_2").Box(0.5f, 0.68f, 560, 44).ImageOf(new Col(0.1f, 0.06f, 0.3f, 0.6f)).NoRaycast();
        line.At("Text").Stretch(4).Label("Hud_OutsideZone", 26, new Col(0.85f, 0.8f, 1f)).FitText(14);
    }

    /// <summary>Pips per party row and slots per intro roster group.</summary>
    private const int PartySize = 4;

    /// <summary>
    /// The party rows, one pip per player of a side with its alive and dead clips, and the intro's
    /// two roster groups, each slot with head icon on its coloured background, weapon icon and name.
    /// </summary>
    private static void PlaceRostersAndPips(HudNode root)
    {
        foreach (var (row, colour) in new[] { ("DynamicRoot/PartyMember/Member_Self", Blue), ("DynamicRoot/PartyMember/Member_Enemy", Red) })
        {
            for (int i = 0; i < PartySize; i++)
            {
                var pip = root.At($"{row}/Member{i}").Box((i + 0.5f) / PartySize, 0.5f, 30, 16).Hidden();
                pip.At("alive").Stretch().ImageOf(colour);
                pip.At("dead").Stretch().ImageOf(Dim).Hidden();
                pip.Animation(PipClip("IngameWindow_Member_Self_Animation", alive: true));
                pip.Clip(PipClip("IngameWindow_Member_Self_Animation_2", alive: false));
            }
        }
        foreach (var (side, colour) in new[] { ("blue", Blue), ("red", Red) })
        {
            string group = $"DynamicRoot/ReadyGo/{side}/Viewport/IconGroup";
            root.At($"DynamicRoot/ReadyGo/{side}/Viewport").Stretch(8);
            root.At(group).Stretch();
            var heads = new JsonArray();
            var backs = new JsonArray();
            var weapons = new JsonArray();
            var names = new JsonArray();
            for (int i = 0; i < PartySize; i++)
            {
                string slot = $"{group}/Slot{i}";
                root.At(slot).Box(0.5f, 1f - (i + 0.5f) / PartySize, 400, 60);
                root.At(slot + "/HeadBg").Box(0.1f, 0.5f, 52, 52).ImageOf(colour);
                // A seat no player takes keeps these: a faint figure and no weapon.
                root.At(slot + "/HeadBg/Head").Stretch(4).Picture(HudSprites.EmptySeat);
                root.At(slot + "/Weapon").Box(0.85f, 0.5f, 90, 40).Picture(HudSprites.EmptyWeapon);
                root.At(slot + "/Name").Box(0.45f, 0.5f, 200, 40).Text(string.Empty, 22, Ink);
                heads.Add(Ref(slot + "/HeadBg/Head", "Image"));
                backs.Add(Ref(slot + "/HeadBg", "Image"));
                weapons.Add(Ref(slot + "/Weapon", "Image"));
                names.Add(Ref(slot + "/Name", "Text"));
            }
            root.At(group).Add(IngameViewPaths.Icons, new JsonObject { ["m_HeadIcon"] = heads, ["m_HeadBg"] = backs, ["m_WeaponIcon"] = weapons, ["m_PlayerName"] = names });
        }
    }

    private static JsonObject Ref(string path, string component) => new() { ["object"] = path, ["component"] = component };

    /// <summary>A pip clip: shows the alive or the dead picture of the pip and hides the other.</summary>
    private static JsonObject PipClip(string name, bool alive)
    {
        JsonObject Curve(string path, bool on) => new()
        {
            ["path"] = path,
            ["property"] = "Active",
            ["keys"] = new JsonArray(new JsonArray(0, on ? 1 : 0), new JsonArray(0.2f, on ? 1 : 0)),
        };
        return new JsonObject { ["name"] = name, ["length"] = 0.2f, ["curves"] = new JsonArray(Curve("alive", alive), Curve("dead", !alive)) };
    }

    private static HudNode ButtonAt(HudNode root, string path, float x, float y, float size, string? key, float width = 0, int font = 20)
    {
        var node = root.At(path).Box(x, y, width > 0 ? width : size, size).ImageOf(new Col(1, 1, 1, 0.22f)).Add("Button");
        // A caption longer than the button (a word of another language) is drawn smaller, inside it.
        if (key != null) root.At(path + "/Label").Stretch(3).Label(key, font, Ink).FitText(11);
        return node;
    }

    private static JsonObject Colour(Col c) => new() { ["Color"] = c.ToJson() };

    // A clip that keeps its object at full size for most of its length and shrinks it to nothing at the end.
    private static JsonObject BannerClip(string name, float length)
    {
        var curves = new JsonArray();
        foreach (var axis in new[] { "ScaleX", "ScaleY" })
            curves.Add(new JsonObject { ["path"] = "", ["property"] = axis, ["keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(length - 0.3f, 1), new JsonArray(length, 0)) });
        return new JsonObject { ["name"] = name, ["length"] = length, ["curves"] = curves };
    }

    private static JsonObject ClipOf(string name, float length, params (string Path, float From, float To)[] activeCurves)
    {
        var curves = new JsonArray();
        foreach (var (path, from, to) in activeCurves)
            curves.Add(new JsonObject { ["path"] = path, ["property"] = "Active", ["keys"] = new JsonArray(new JsonArray(0, from == 0 ? 1 : from), new JsonArray(length, to)) });
        return new JsonObject { ["name"] = name, ["length"] = length, ["curves"] = curves };
    }

    /// <summary>An object of the layout, made on first use of its path.</summary>
    private sealed class HudNode : LayoutNode<HudNode>
    {
        private bool _halfTurned;

        public HudNode(string name)
            : base(name)
        {
        }

        protected override HudNode Make(string name) => new(name);

        public bool Has(string kind) => kind is IngameViewPaths.Obj or IngameViewPaths.Tf || _kinds.Contains(kind);

        public HudNode? Find(string path)
        {
            var node = this;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                node = node._children.Find(c => c.Name == part);
                if (node == null) return null;
            }
            return node;
        }

        public HudNode Rect(float minX, float minY, float maxX, float maxY, float w, float h)
        {
            _rect = new JsonObject
            {
                ["AnchorMin"] = new V2(minX, minY).ToJson(),
                ["AnchorMax"] = new V2(maxX, maxY).ToJson(),
                ["Pivot"] = new V2(0.5f, 0.5f).ToJson(),
                ["SizeDelta"] = new V2(w, h).ToJson(),
                ["AnchoredPosition"] = new V2(0, 0).ToJson(),
            };
            _kinds.Add(IngameViewPaths.Rect);
            return this;
        }

        public HudNode Box(float x, float y, float w, float h) => Rect(x, y, x, y, w, h);

        /// <summary>Moves the child of that name after its siblings, so that it is drawn over them.</summary>
        public HudNode PutLast(string child)
        {
            var node = _children.Find(c => c.Name == child) ?? throw new BuildException($"HUD layout: {Name} has no child {child}");
            _children.Remove(node);
            _children.Add(node);
            return this;
        }

        /// <summary>Moves the node by (x, y) from where its anchors put it.</summary>
        public HudNode Shift(float x, float y)
        {
            EnsureRect();
            _rect!["AnchoredPosition"] = new V2(x, y).ToJson();
            return this;
        }

        /// <summary>Four lines of the colour along the node's sides, <paramref name="width"/> wide, centred on them.</summary>
        public HudNode Edges(Col colour, float width)
        {
            At("EdgeNorth").Rect(0, 1, 1, 1, width, width).ImageOf(colour).NoRaycast();
            At("EdgeSouth").Rect(0, 0, 1, 0, width, width).ImageOf(colour).NoRaycast();
            At("EdgeWest").Rect(0, 0, 0, 1, width, width).ImageOf(colour).NoRaycast();
            At("EdgeEast").Rect(1, 0, 1, 1, width, width).ImageOf(colour).NoRaycast();
            return this;
        }

        /// <summary>The node's image lets the pointer through to what lies under it.</summary>
        public HudNode NoRaycast()
        {
            foreach (var c in _components)
            {
                if (c!["type"]!.GetValue<string>() is "Image" or IngameViewPaths.CustomImage && c["fields"] is JsonObject fields) fields["RaycastTarget"] = false;
            }
            return this;
        }

        public override HudNode Stretch(float inset = 0) => Rect(0, 0, 1, 1, -2 * inset, -2 * inset);

        public HudNode HalfTurned()
        {
            _halfTurned = true;
            return this;
        }

        /// <summary>An image for an icon the HUD sets by path: untinted, keeping the icon's proportions.</summary>
        public HudNode Picture(string? sprite = null)
        {
            var fields = new JsonObject { ["Color"] = new Col(1, 1, 1).ToJson(), ["PreserveAspect"] = true };
            if (sprite != null) fields["Sprite"] = new JsonObject { ["asset"] = sprite };
            return Add("Image", fields);
        }

        public HudNode Filled(Col colour) => Add("Image", new JsonObject { ["Color"] = colour.ToJson(), ["Type"] = "Filled", ["FillMethod"] = "Horizontal", ["FillAmount"] = 1 });

        public HudNode Animation(JsonObject clip, string? startEvent = null)
        {
            if (!_kinds.Add(IngameViewPaths.Anim)) return this;
            if (startEvent != null) clip["events"] = new JsonArray(new JsonObject { ["function"] = startEvent, ["time"] = 0 });
            var c = new JsonObject
            {
                ["type"] = "Animation",
                ["fields"] = new JsonObject { ["PlayAutomatically"] = false },
                ["clip"] = clip["name"]!.GetValue<string>(),
                ["clips"] = new JsonArray(clip),
            };
            _components.Add(c);
            return this;
        }

        /// <summary>One more clip on the object's animation, after its default clip.</summary>
        public HudNode Clip(JsonObject clip)
        {
            foreach (var c in _components)
            {
                if (c!["type"]!.GetValue<string>() == "Animation") c["clips"]!.AsArray().Add(clip);
            }
            return this;
        }

        protected override void WritePlacement(JsonObject o)
        {
            if (_halfTurned) o["rotation"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 1, ["w"] = 0 };
        }
    }
}
