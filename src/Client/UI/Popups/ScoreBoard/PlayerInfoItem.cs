/*
 * Binds one row object of the score board and draws a player into it. Init finds the widgets and
 * hides the row, SetInfo shows and fills it, and Clear hides it again for reuse;
 * PlayerInfoController calls them in that order and finds rows by their index field. The row
 * object holds two frames with their own name, kill and death texts, and SetInfo shows one of them
 * while flag and head icon are shared by both.
 */
using Engine;
using Engine.UI;
using Korvane.ECS.GameCore;
using Log = Engine.Log;

/// <summary>
/// One row of the score board: a player's flag, head icon with its coloured background, name,
/// kills and deaths; the local player's row uses its own highlighted frame.
/// </summary>
public class PlayerInfoItem
{
    public Transform? root { get; set; }
    public SceneObject? Gobj_Player_Frame_Self { get; set; }
    public SceneObject? Gobj_Player_Frame_Others { get; set; }
    public Text? Txt_PlayerName_Self { get; set; }
    public Text? Txt_PlayerName_KillsNum_Self { get; set; }
    public Text? Txt_PlayerName_DeathNum_Self { get; set; }
    public Text? Txt_PlayerName_Others { get; set; }
    public Text? Txt_PlayerName_KillsNum_Others { get; set; }
    public Text? Txt_PlayerName_DeathNum_Others { get; set; }
    public Image? Img_Player_Flag { get; set; }
    public Image? Img_PlayerIcon { get; set; }
    public Image? Img_PlayerIcon_Bg { get; set; }
    public bool isEmpty;
    /// <summary>
    /// The actor index of the player drawn by SetInfo; the controller matches statistics events to
    /// rows with it.
    /// </summary>
    public ulong index;

    public void Init(Transform transform)
    {
        root = transform;
        Gobj_Player_Frame_Self = transform.Find("Player_Self")?.SceneObject;
        Gobj_Player_Frame_Others = transform.Find("Player_Others")?.SceneObject;
        Txt_PlayerName_Self = TextAt(transform, "Player_Self/PlayerName_Self");
        Txt_PlayerName_KillsNum_Self = TextAt(transform, "Player_Self/PlayerName_KillsNum_Self");
        Txt_PlayerName_DeathNum_Self = TextAt(transform, "Player_Self/PlayerName_DeathNum_Self");
        // The children of the Others frame have names ending in _Self too, so only the frame's
        // part of the path tells the two sets of texts apart.
        Txt_PlayerName_Others = TextAt(transform, "Player_Others/PlayerName_Self");
        Txt_PlayerName_KillsNum_Others = TextAt(transform, "Player_Others/PlayerName_KillsNum_Self");
        Txt_PlayerName_DeathNum_Others = TextAt(transform, "Player_Others/PlayerName_DeathNum_Self");
        Img_Player_Flag = transform.Find("Player_Flag")?.SceneObject.GetComponent<Image>();
        Img_PlayerIcon = transform.Find("Player_Portrait/icon")?.SceneObject.GetComponent<Image>();
        Img_PlayerIcon_Bg = transform.Find("Player_Portrait/icon_bg2")?.SceneObject.GetComponent<Image>();
        isEmpty = true;
        // Rows start hidden, so those beyond the number of players do not appear on the board.
        transform.SceneObject.SetActive(false);
        index = 0;
    }

    /// <summary>Draws one player; a destroyed or missing entity changes nothing.</summary>
    public void SetInfo(GameEntity? entity, ActorBattleInfo? battleInfo)
    {
        // Leaves before anything is written, so the row keeps the player and visibility it had.
        if (entity == null || entity.BeDestory)
        {
            Log.Error("_gameEntity == null || _gameEntity.BeDestory");
            return;
        }
        index = entity.Index;
        root?.SceneObject.SetActive(true);
        isEmpty = false;
        bool self = entity.isLocalPlayer;
        // Exactly one frame is switched on, and the texts chosen further down belong to that same
        // frame; both choices must follow the same flag.
        Gobj_Player_Frame_Self?.SetActive(self);
        Gobj_Player_Frame_Others?.SetActive(!self);
        var data = entity.actorData;
        SetFlag(Img_Player_Flag, data?.actorFlag ?? 0);
        var profiles = Common.Manager.Get<ProfileManager>();
        var icon = profiles?.GetPlayerIconDataByID(data?.actorIcon ?? 0);
        // An icon id without a table row leaves the head picture and its background as they were.
        if (icon != null)
        {
            RespawnImages.Set(Img_PlayerIcon, icon.icon);
            var colour = profiles!.GetPlayerIconColorByID(icon.type)?.color;
            // Table colours run from 0 to 255 and the widget takes 0 to 1, so 255 becomes 1 and 51
            // becomes 0.2. The alpha is fixed at 1, fully opaque.
            if (colour != null && Img_PlayerIcon_Bg != null) Img_PlayerIcon_Bg.Color = new Color(colour.x / 255f, colour.y / 255f, colour.z / 255f, 1f);
        }
        var kills = self ? Txt_PlayerName_KillsNum_Self : Txt_PlayerName_KillsNum_Others;
        var deaths = self ? Txt_PlayerName_DeathNum_Self : Txt_PlayerName_DeathNum_Others;
        var name = self ? Txt_PlayerName_Self : Txt_PlayerName_Others;
        // Without a battle record the two numbers keep their present text, while the name is still
        // written.
        if (battleInfo != null)
        {
            if (kills != null) kills.Value = battleInfo.killCnt.ToString();
            if (deaths != null) deaths.Value = battleInfo.deathCnt.ToString();
        }
        if (name != null) name.Value = data?.actorName ?? string.Empty;
    }

    public void SetFlag(int flag) => SetFlag(Img_Player_Flag, flag);

    /// <summary>
    /// Goes from the flag id to its table row to the picture path. An unknown flag gives a null
    /// path, for which RespawnImages.Set changes nothing.
    /// </summary>
    public void SetFlag(Image? image, int flag) => RespawnImages.Set(image, Common.Manager.Get<ProfileManager>()?.GetFlagDataByID(flag)?.icon);

    public void Clear()
    {
        isEmpty = true;
        // Only hides the row; its texts and pictures stay until the next SetInfo overwrites them.
        root?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Drops the references only; the row's scene objects are not destroyed here.
    /// </summary>
    public void OnDestroy()
    {
        root = null;
        Gobj_Player_Frame_Self = null;
        Gobj_Player_Frame_Others = null;
        Txt_PlayerName_Self = null;
        Txt_PlayerName_KillsNum_Self = null;
        Txt_PlayerName_DeathNum_Self = null;
        Txt_PlayerName_Others = null;
        Txt_PlayerName_KillsNum_Others = null;
        Txt_PlayerName_DeathNum_Others = null;
        Img_Player_Flag = null;
        Img_PlayerIcon = null;
        Img_PlayerIcon_Bg = null;
        index = 0;
        isEmpty = true;
    }

    private static Text? TextAt(Transform t, string path) => t.Find(path)?.SceneObject.GetComponent<Text>();
}
