using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using IngameModel;
using Korvane.ECS;
using Korvane.Manager;

/// <summary>
/// The kill feed: one short-lived entry per death, naming killer and victim (or the victim alone
/// for a death in the poison or by the victim's own hand), each name in its camp's colour; entries
/// come from the battle object pool and go back to it after five seconds. A kill by the local
/// player also plays one of two alternating kill tips with the victim's name.
/// </summary>
public class KillRecordController : IUIController
{
    public const string TemplatePath = "Prefab/UI/KillText";
    internal const float Lifetime = 5f;
    private const string PoisonIcon = "Sprites/InGame/UI_finght_kill_icon_9";
    private const string SuicideIcon = "Sprites/InGame/ICON_killedIcon";
    private static readonly Vector3 OlderTipPosition = new(0, -45, 0);

    /// <summary>One entry of the feed.</summary>
    public class Info
    {
        public SceneObject? text;

        /// <summary>The game time at which the entry leaves the feed.</summary>
        public double expires;
    }

    private IngameView? m_View;
    // Room for an entry per actor of a full room: no actor dies twice within an entry's lifetime.
    private const int MaxEntries = 64;
    private List<Info>? m_List = new(MaxEntries);
    private List<Info>? m_Removes = new(MaxEntries);
    // Entries that left the feed, for the next ones; made with the controller, so a kill takes one.
    private readonly Stack<Info> m_Free = new(MaxEntries);
    private PlayerDataModel? m_PlayerDataModel;
    private readonly LocalEventManager.OnEventHandler _handler;

    public KillRecordController(PlayerDataModel? model)
    {
        m_PlayerDataModel = model;
        _handler = _onEventHandler;
        for (int i = 0; i < MaxEntries; i++) m_Free.Push(new Info());
    }

    /// <summary>The entries on screen, oldest first.</summary>
    internal IReadOnlyList<Info> Entries => m_List ?? (IReadOnlyList<Info>)Array.Empty<Info>();

    public void OnDestroy()
    {
        m_View = null;
        m_List = null;
        m_Removes = null;
        m_PlayerDataModel = null;
    }

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange, _handler);
        if (m_PlayerDataModel != null)
        {
            foreach (var player in m_PlayerDataModel.PlayerIndexes.Values) PrepareNames(player.PlayerName);
        }
        PrepareIcons();
        // The kill tips show a victim's name as the entries do.
        m_View?.MykillTipsText1?.ReserveCharacters(NameRoom);
        m_View?.MykillTipsText2?.ReserveCharacters(NameRoom);
        // The feed holds an entry per actor at most: its list of children has room for them.
        var content = m_View?.KillViewContentTf;
        content?.ReserveChildren(content.ChildCount + MaxEntries);
        // An entry that leaves the feed waits at the root of the feed's scene until it is taken again.
        var scene = content?.SceneObject.Scene ?? SceneManager.ActiveScene;
        scene?.ReserveRoots(scene.RootCount + MaxEntries);
        // Every player of the roster can be in the feed at once (a player revives no sooner than
        // an entry's lifetime): the pool keeps an entry ready for each, so a run of kills makes
        // none. Those entries, and the copies it makes later, get room for the names ahead, so an
        // entry first drawn in a fight grows nothing.
        var pool = AssetsPool.Instance;
        int players = Math.Min(MaxEntries, m_PlayerDataModel?.PlayerIndexes.Count ?? 0);
        int ready = Math.Max(pool.ReadyCount(TemplatePath), players);
        if (ready > 0) pool.KeepReady(TemplatePath, ready, PrepareEntry);
    }

    /// <summary>
    /// Gives the HUD's canvas and the feed's layout room for a full feed, an entry for each actor
    /// of a full room on screen at once, on top of the room the HUD's own view was prepared with:
    /// the feed fills in a fight, with copies that were never under the HUD when it was prepared.
    /// </summary>
    internal void PrepareDrawing()
    {
        var content = m_View?.KillViewContentTf;
        if (content == null) return;
        var pool = AssetsPool.Instance;
        if (pool.GetObject(TemplatePath, null) is not SceneObject sample) return;
        PrepareEntry(sample);
        CanvasManager.PrepareCopies(sample, content, MaxEntries);
        pool.Recycle(TemplatePath, sample, null);
    }

    // The drawn characters an entry's name gets room for: a player's name, its tags not counted.
    internal const int NameRoom = 32;

    private static readonly Action<EngineObject> PrepareEntry = entry =>
    {
        if (entry is not SceneObject obj) return;
        obj.Transform.Find("Killer")?.SceneObject.GetComponent<Text>()?.ReserveCharacters(NameRoom);
        obj.Transform.Find("Victim")?.SceneObject.GetComponent<Text>()?.ReserveCharacters(NameRoom);
    };

    /// <summary>Stops listening and gives the entries still on screen back to the pool while the view still holds them.</summary>
    public void CloseView()
    {
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange, _handler);
        if (m_List == null) return;
        for (int i = 0; i < m_List.Count; i++) Recycle(m_List[i]);
        m_List.Clear();
    }

    public void OnShow()
    {
    }

    public void OnHide()
    {
    }

    public void Update() => Expire(Time.TimeAsDouble);

    // Entries leave by the game clock, so that those added while the HUD is hidden (and its
    // frame not run) leave on time too: the next kill or the next shown frame takes them back,
    // and the feed never holds more than one entry for each player's death of its lifetime.
    private void Expire(double now)
    {
        var list = m_List;
        var removes = m_Removes;
        if (list == null || removes == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var info = list[i];
            if (info.expires <= now) removes.Add(info);
        }
        for (int i = 0; i < removes.Count; i++)
        {
            list.Remove(removes[i]);
            Recycle(removes[i]);
            m_Free.Push(removes[i]);
        }
        removes.Clear();
    }

    public void _onEventHandler(int id, EventParam? param)
    {
        if (id == (int)UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange)
        {
            if (param?.eParam is Korvane.ECS.GameCore.GameEntity { BeDestory: false } named)
            {
                PrepareNames(named.actorData?.actorName);
                KeepEntriesForEveryone();
            }
            return;
        }
        var model = m_PlayerDataModel;
        if (param == null || model == null || id != (int)UILocalEvent.Korvane_ECS_UI_KillInfo) return;
        var killer = model.FindAnyPlayer(param.iParam);
        var victim = model.FindAnyPlayer(param.iParam2);
        if (victim == null) return;
        var profiles = Manager.Get<ProfileManager>();
        var weapon = param.iParam3 != 0 ? profiles?.GetWeaponInfoByID(param.iParam3) : null;
        bool suicide = killer == null || killer.PlayerIndex == victim.PlayerIndex;
        // Without the setting nothing counts as a death in the poison.
        var poisonRow = profiles?.GetGameConfigDataByName("poison_kill");
        bool poison = poisonRow != null && param.iParam3 == poisonRow.valueInt;
        if (poison)
        {
            AddEntry(null, victim, PoisonIcon, "KillText_BG_Poison");
        }
        else if (suicide)
        {
            AddEntry(null, victim, SuicideIcon, "KillText_BG_Poison");
        }
        else
        {
            AddEntry(killer, victim, weapon?.small_icon_filename, killer!.CampIndex == model.LocalPlayerCampId ? "KillText_BG_Self" : "KillText_BG_Enemy");
            if (killer.PlayerIndex == model.LocalPlayerIndex) ShowMyKillTip(victim.PlayerName);
        }
    }

    // A player who comes into the running match can die in the feed too: with his entry counted
    // (the actor being described may not be among the joined players yet), the entries on screen
    // and those ready in the pool are enough for everybody at once, so a run of kills makes none.
    private void KeepEntriesForEveryone()
    {
        var model = m_PlayerDataModel;
        if (model == null || m_List == null) return;
        int players = Math.Min(MaxEntries, model.PlayerIndexes.Count + model.JoinedPlayers.Count + 1);
        int ready = players - m_List.Count;
        if (ready > AssetsPool.Instance.ReadyCount(TemplatePath)) AssetsPool.Instance.KeepReady(TemplatePath, ready, PrepareEntry);
    }

    /// <summary>
    /// Makes the four lines of a player's name when the player is described (he joins, or is
    /// renamed), so that the first kill he takes part in makes none.
    /// </summary>
    internal static void PrepareNames(string? name)
    {
        for (int colour = 0; colour < 4; colour++) ColouredName(name, (colour & 1) != 0, (colour & 2) != 0);
    }

    /// <summary>The rich-text line of a name in its camp's colour; markup in the name itself is taken apart, not obeyed.</summary>
    internal static string ColouredName(string? name, bool localCamp, bool kill)
    {
        int colour = (kill ? 2 : 0) + (localCamp ? 1 : 0);
        string key = name ?? string.Empty;
        if (!ColouredNames.TryGetValue(key, out var lines))
        {
            // The names of a match's players come again with every kill: each line is made once.
            if (ColouredNames.Count >= MaxColouredNames) ColouredNames.Clear();
            lines = new string?[4];
            ColouredNames[key] = lines;
        }
        return lines[colour] ??= "<color=#" + Colours[colour] + ">" + PlainName(name) + "</color>";
    }

    // By (kill ? 2 : 0) + (local camp ? 1 : 0).
    private static readonly string[] Colours = { "e46259", "589be7", "fa3c7c", "00a8ff" };
    private const int MaxColouredNames = 256;
    private static readonly Dictionary<string, string?[]> ColouredNames = new(StringComparer.Ordinal);

    /// <summary>A player's name as plain text: the angle brackets that would open markup become look-alike marks.</summary>
    internal static string PlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        return name.IndexOfAny(MarkupChars) < 0 ? name : name.Replace('<', '\u2039').Replace('>', '\u203A');
    }

    private static readonly char[] MarkupChars = { '<', '>' };

    private void AddEntry(PlayerDataModel.PlayerData? killer, PlayerDataModel.PlayerData victim, string? icon, string background)
    {
        var v = m_View;
        var model = m_PlayerDataModel;
        if (v == null || model == null || m_List == null) return;
        Expire(Time.TimeAsDouble);
        if (AssetsPool.Instance.GetObject(TemplatePath, null) is not SceneObject obj) return;
        var t = obj.Transform;
        bool kill = killer != null;
        var killerText = t.Find("Killer");
        if (killerText != null)
        {
            killerText.SceneObject.SetActiveExt(kill);
            if (kill && killerText.SceneObject.GetComponent<Text>() is { } k) k.Value = ColouredName(killer!.PlayerName, killer.CampIndex == model.LocalPlayerCampId, true);
        }
        if (t.Find("Victim")?.SceneObject.GetComponent<Text>() is { } victimText)
            victimText.Value = ColouredName(victim.PlayerName, victim.CampIndex == model.LocalPlayerCampId, kill);
        // A kill without a weapon row keeps the icon the entry has.
        if (!string.IsNullOrEmpty(icon)) SetIcon(t.Find("gunIcon")?.SceneObject.GetComponent<Image>(), icon);
        if (v.KillViewContentTf != null) t.SetParent(v.KillViewContentTf, false);
        t.LocalPosition = kill ? new Vector3(1, 0, 0) : Vector3.Zero;
        t.LocalScale = Vector3.One;
        SetBackground(t, "KillText_BG_Self", background);
        SetBackground(t, "KillText_BG_Enemy", background);
        SetBackground(t, "KillText_BG_Poison", background);
        obj.GetComponent<Engine.Animation>()?.Play();
        var info = m_Free.Count > 0 ? m_Free.Pop() : new Info();
        info.text = obj;
        info.expires = Time.TimeAsDouble + Lifetime;
        m_List.Add(info);
    }

    // The sprite each icon path loaded to (none for a path that loads nothing), so that the next
    // kill with the same weapon neither looks the path up again nor logs it as missing again.
    private static readonly Dictionary<string, Sprite?> Icons = new(StringComparer.Ordinal);
    private const int MaxIcons = 256;

    /// <summary>Forgets the loaded icons and the coloured names: a new run of the client has its own players and content.</summary>
    internal static void ResetShared()
    {
        Icons.Clear();
        ColouredNames.Clear();
    }

    /// <summary>
    /// Loads the icons an entry may show (every weapon's, the poison's and the suicide's) when the
    /// feed opens, so that the first kill with a weapon loads nothing.
    /// </summary>
    private static void PrepareIcons()
    {
        LoadIcon(PoisonIcon);
        LoadIcon(SuicideIcon);
        var weapons = Manager.Get<ProfileManager>()?.Get<PbProtocol.WeaponInfos>()?.infos;
        if (weapons == null) return;
        for (int i = 0; i < weapons.Count; i++)
        {
            var icon = weapons[i].small_icon_filename;
            if (!string.IsNullOrEmpty(icon)) LoadIcon(icon);
        }
    }

    // The icon's sprite, loaded the first time the path is met (and again once destroyed).
    private static Sprite? LoadIcon(string path)
    {
        if (Icons.TryGetValue(path, out var sprite) && (sprite == null || !sprite.IsDestroyed)) return sprite;
        if (Icons.Count >= MaxIcons) Icons.Clear();
        sprite = Manager.Get<AssetsManager>()?.Load(path, typeof(Sprite)) as Sprite;
        Icons[path] = sprite;
        return sprite;
    }

    /// <summary>Shows the icon's sprite on the image, as the image helper does; each path is loaded once.</summary>
    private static void SetIcon(Image? image, string path)
    {
        var sprite = LoadIcon(path);
        if (sprite == null || image == null || image.IsDestroyed) return;
        if (ReferenceEquals(image.Sprite, sprite)) return;
        image.Sprite = sprite;
        Util.CheckImageMaterial(image);
    }

    private static void SetBackground(Transform entry, string name, string shown) =>
        entry.Find(name)?.SceneObject.SetActiveExt(name == shown);

    // Two tip slots alternate: the newest sits at the origin, the older one still playing 45 below it.
    private void ShowMyKillTip(string? name)
    {
        var v = m_View;
        if (v == null) return;
        if (v.MykillTipsAnim1 != null && !v.MykillTipsAnim1.IsPlaying)
        {
            PlayTip(v.MyKillTips1, v.MykillTipsAnim1, v.MykillTipsText1, name);
            if (v.MykillTipsAnim2 is { IsPlaying: true } && v.MyKillTips2 != null) v.MyKillTips2.Transform.LocalPosition = OlderTipPosition;
        }
        else if (v.MykillTipsAnim2 != null && !v.MykillTipsAnim2.IsPlaying)
        {
            PlayTip(v.MyKillTips2, v.MykillTipsAnim2, v.MykillTipsText2, name);
            if (v.MykillTipsAnim1 is { IsPlaying: true } && v.MyKillTips1 != null) v.MyKillTips1.Transform.LocalPosition = OlderTipPosition;
        }
    }

    private static void PlayTip(SceneObject? tip, Engine.Animation anim, Text? text, string? name)
    {
        tip?.SetActiveExt(true);
        anim.Play();
        if (text != null) text.Value = PlainName(name);
        if (tip != null) tip.Transform.LocalPosition = Vector3.Zero;
    }

    private static void Recycle(Info info)
    {
        var obj = info.text;
        info.text = null;
        if (obj == null || obj.IsDestroyed) return;
        obj.Transform.SetParent(null, false);
        AssetsPool.Instance.Recycle(TemplatePath, obj, null);
    }
}
