using Common;
using IngameModel;
using Korvane.ECS.GameCore;

/// <summary>
/// Fills the pre-match intro before it plays: the mode tip with the scene's mode title and
/// description, and both team rosters (camp 1 blue, every other camp red) with head icon, its
/// coloured background, weapon icon and name. The battle-ground mode has no intro and is left alone.
/// </summary>
public class BeginInformationController : IUIController
{
    private const string TextFile = "Ingame";

    private IngameView? m_View;
    private PlayerDataModel? m_PlayerDataModel;
    private readonly List<PlayerDataModel.PlayerData> m_redPlayers = new();
    private readonly List<PlayerDataModel.PlayerData> m_bluePlayers = new();

    public BeginInformationController(PlayerDataModel? playerDataModel) => m_PlayerDataModel = playerDataModel;

    public void OnDestroy()
    {
        m_View = null;
        m_PlayerDataModel = null;
        m_redPlayers.Clear();
        m_bluePlayers.Clear();
    }

    public void CreateView(IUIView view) => m_View = view as IngameView;

    public void CloseView()
    {
    }

    /// <summary>Redraws from the current roster every time the window is shown.</summary>
    public void OnShow()
    {
        var scene = Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo;
        if (Manager.Get<FightGame>() == null || scene?.gameModeId == 5) return;
        SetGroup();
        SetTips();
        SetNameAndIcon(m_bluePlayers, false);
        SetNameAndIcon(m_redPlayers, true);
    }

    public void OnHide()
    {
    }

    public void Update()
    {
    }

    public void SetGroup()
    {
        m_bluePlayers.Clear();
        m_redPlayers.Clear();
        if (m_PlayerDataModel == null) return;
        foreach (var pair in m_PlayerDataModel.PlayerIndexes)
        {
            if (pair.Value.CampIndex == 1) m_bluePlayers.Add(pair.Value);
            else m_redPlayers.Add(pair.Value);
        }
    }

    public void SetTips()
    {
        var scene = Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo;
        if (scene == null) return;
        var row = Manager.Get<ProfileManager>()?.GetSceneInfoByID(scene.sceneTblId);
        if (row == null) return;
        var loc = Manager.Get<LocalizationManager>();
        if (m_View?.TipsTitle != null) m_View.TipsTitle.Value = loc?.Get(row.desc_Mode ?? string.Empty, TextFile) ?? row.desc_Mode ?? string.Empty;
        if (m_View?.TipsContent != null) m_View.TipsContent.Value = loc?.Get(row.descript ?? string.Empty, TextFile) ?? row.descript ?? string.Empty;
    }

    /// <summary>One slot per player while both last; slots past the last player keep what they show.</summary>
    public void SetNameAndIcon(List<PlayerDataModel.PlayerData> players, bool kIsRed)
    {
        var group = kIsRed ? m_View?.m_redPlayerIconInformations : m_View?.m_bluePlayerIconInformations;
        if (group == null) return;
        var profiles = Manager.Get<ProfileManager>();
        for (int i = 0; i < players.Count && i < group.m_HeadIcon.Count; i++)
        {
            var player = players[i];
            var icon = profiles?.GetPlayerIconDataByID(player.ActorIcon);
            if (icon != null)
            {
                Util.SetImage(group.m_HeadIcon[i], icon.icon ?? string.Empty);
                var colour = profiles!.GetPlayerIconColorByID(icon.type)?.color;
                if (colour != null) Util.SetImageColor(At(group.m_HeadBg, i), colour.x / 255f, colour.y / 255f, colour.z / 255f, 1f);
            }
            var weapon = profiles?.GetWeaponSkinDataInfoByID(player.WeaponID);
            if (weapon != null) Util.SetImage(At(group.m_WeaponIcon, i), weapon.small_icon_filename ?? string.Empty);
            var name = At(group.m_PlayerName, i);
            if (name != null)
            {
                // Names come from other players: shown as written, never read as markup.
                name.SupportRichText = false;
                name.Value = player.PlayerName ?? string.Empty;
            }
        }
    }

    private static T? At<T>(List<T?> list, int index) where T : class => index < list.Count ? list[index] : null;
}
