/*
 * Builds two rows of pips from the children of the view's party transforms and keeps them in step
 * with the player model. CreateView fills the rows from the players known at that moment and
 * subscribes to kill and recovery events. Each event then updates the model entry first and the
 * matching pip after it. In game mode 5 no rows are built and nothing is subscribed, so the row
 * array stays null there.
 */
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// One pip per player of each side outside the battle-ground mode: the local player's side fills
/// its row from the last pip backwards, the other side from the first; a kill turns the victim's
/// pip dead and a recovery alive again. In the battle-ground mode both rows and the camp score
/// board are hidden instead.
/// </summary>
public class PlayersInfoHudController : IUIController
{
    /// <summary>
    /// Row 0 is the local player's side and row 1 the enemy's; null until CreateView has built
    /// them.
    /// </summary>
    public List<PlayerHudItem>[]? playerHudItems;
    private readonly PlayerDataModel? m_PlayerDataModel;
    private bool _subscribed;
    private readonly LocalEventManager.OnEventHandler _handler;

    public PlayersInfoHudController(PlayerDataModel? playerModel)
    {
        m_PlayerDataModel = playerModel;
        _handler = OnEventHandler;
    }

    public void OnDestroy()
    {
        // Closing the view does not unsubscribe, so pips follow events until this runs.
        if (!_subscribed) return;
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, _handler);
        _subscribed = false;
    }

    public void CreateView(IUIView view)
    {
        var v = view as IngameView;
        var fight = Common.Manager.Get<FightGame>();
        if (fight == null) return;
        if (fight.world?.GetSingleEntity()?.sceneInfo?.gameModeId == 5)
        {
            v?.PartyMember_Self?.SceneObject.SetActiveExt(false);
            v?.PartyMember_Enemy?.SceneObject.SetActiveExt(false);
            v?.ScoreBg?.SceneObject.SetActiveExt(false);
            v?.ScoreBoard?.SceneObject.SetActiveExt(false);
            return;
        }
        playerHudItems = new[] { MakeRow(v?.PartyMember_Self), MakeRow(v?.PartyMember_Enemy) };
        // Only the list is reversed, not the scene objects: in a row of five the first own player
        // gets the child at index 4.
        playerHudItems[0].Reverse();
        if (m_PlayerDataModel != null)
        {
            int own = 0, other = 0;
            foreach (var pair in m_PlayerDataModel.PlayerIndexes)
            {
                var entry = pair.Value;
                int side = entry.IsEnemy ? 1 : 0;
                // A reference to the chosen side's counter, so the increment below advances own or
                // other itself rather than a copy.
                ref int counter = ref entry.IsEnemy ? ref other : ref own;
                var row = playerHudItems[side];
                // Players beyond the pips of their side are left out, and the loop goes on because
                // the other side may still have room.
                if (counter >= row.Count) continue;
                row[counter].SetInfo(entry.PlayerIndex, entry.IsDeath);
                counter++;
            }
        }
        // Creating the view again rebuilds the rows but must not add the handler a second time, or
        // each event would be handled twice.
        if (!_subscribed)
        {
            var bus = LocalEventManager.sharedInstance;
            bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_KillInfo, _handler);
            bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, _handler);
            _subscribed = true;
        }
    }

    public void CloseView()
    {
    }

    public void OnShow()
    {
    }

    public void OnHide()
    {
    }

    public void Update()
    {
    }

    /// <summary>The pip of an actor on one side, else the first pip of that side still free.</summary>
    public PlayerHudItem? GetHudItem(int index, bool enemy)
    {
        var items = playerHudItems?[enemy ? 1 : 0];
        if (items == null)
        {
            Log.Error("items == null");
            return null;
        }
        PlayerHudItem? empty = null;
        for (int i = 0; i < items.Count; i++)
        {
            var pip = items[i];
            if (pip.Playerindex == index) return pip;
            // The free pip is only remembered, since the player's own pip may come later in the
            // row; returning at once could give him two.
            if (empty == null && pip.isEmpty) empty = pip;
        }
        return empty;
    }

    /// <summary>
    /// A missing transform gives an empty list, not null, so both rows can be indexed once they are
    /// built.
    /// </summary>
    private static List<PlayerHudItem> MakeRow(Transform? row)
    {
        var items = new List<PlayerHudItem>(row?.ChildCount ?? 0);
        if (row == null) return items;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var pip = new PlayerHudItem();
            pip.Init(row.GetChild(i));
            items.Add(pip);
        }
        return items;
    }

    private void OnEventHandler(int moduleEvent, EventParam? param)
    {
        if (param == null || m_PlayerDataModel == null) return;
        PlayerDataModel.PlayerData? entry;
        bool dead;
        if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_KillInfo)
        {
            // The second parameter of a kill event is the victim; the killer does not matter to
            // the pips.
            entry = m_PlayerDataModel.FindPlayer(param.iParam2);
            dead = true;
        }
        else if (moduleEvent == (int)UILocalEvent.Korvane_ECS_UI_Player_Recover)
        {
            if (param.eParam is not GameEntity entity || entity.BeDestory || entity.actorData == null)
            {
                Log.Error("gameEntity == null");
                return;
            }
            // The entity's index is converted without an overflow check, so a value beyond the int
            // range wraps instead of throwing.
            entry = m_PlayerDataModel.FindPlayer(unchecked((int)entity.Index));
            dead = false;
        }
        else
        {
            return;
        }
        if (entry == null) return;
        // Stored before the pip is looked up, so the model stays right even when no pip can show
        // the player.
        entry.IsDeath = dead;
        var pip = GetHudItem(entry.PlayerIndex, entry.IsEnemy);
        if (pip == null)
        {
            Log.Error("item == null");
            return;
        }
        pip.SetInfo(entry.PlayerIndex, dead);
    }
}
