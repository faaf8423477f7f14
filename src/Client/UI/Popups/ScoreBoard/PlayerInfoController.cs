/*
 * Maps the battle's actors onto a fixed set of row items. CreateView wraps each child of the two
 * column containers in a PlayerInfoItem and takes the world, so it has to run before OnShow can
 * fill anything. OnShow subscribes and then calls Refresh, which assigns rows from scratch; later
 * events go through RefreshItem, which finds an existing row by actor index and redraws only that
 * one. OnHide, CloseView and OnDestroy all end the subscription.
 */
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// The score board's rows: one row per row object of each column (own camp, other camps), filled
/// from the battle world's actor group in the group's order when the board is shown, and single
/// rows redrawn on the actor and statistics events while it is shown.
/// </summary>
public class PlayerInfoController : IUIController
{
    /// <summary>
    /// Column 0 holds the own camp and column 1 the enemies; Refresh indexes the array by that
    /// rule. Null before CreateView and after OnDestroy.
    /// </summary>
    public List<PlayerInfoItem>[]? playerInfoItems;
    public WorldModule? worldModule;
    private readonly LocalEventManager.OnEventHandler _handler;
    /// <summary>
    /// Makes adding and removing repeatable: a second OnShow adds no duplicate listener, and the
    /// hide, close and destroy paths can each call the removal.
    /// </summary>
    private bool _subscribed;

    public PlayerInfoController() => _handler = _onEventHandler;

    public void OnDestroy()
    {
        _removeEvents();
        if (playerInfoItems == null) return;
        for (int c = 0; c < playerInfoItems.Length; c++)
        {
            var column = playerInfoItems[c];
            for (int i = 0; i < column.Count; i++) column[i].OnDestroy();
            column.Clear();
        }
        playerInfoItems = null;
    }

    public void CreateView(IUIView view)
    {
        var v = view as BattleInfoView;
        playerInfoItems = new[] { Rows(v?.BattleContent_Blue), Rows(v?.BattleContent_Red) };
        worldModule = Common.Manager.Get<FightGame>()?.world;
    }

    /// <summary>
    /// The number of children sets how many players a column can list, since no rows are created
    /// later. A missing container gives an empty list, and its players are then left out.
    /// </summary>
    private static List<PlayerInfoItem> Rows(Transform? container)
    {
        int n = container?.ChildCount ?? 0;
        var rows = new List<PlayerInfoItem>(n);
        for (int i = 0; i < n; i++)
        {
            var item = new PlayerInfoItem();
            item.Init(container!.GetChild(i));
            rows.Add(item);
        }
        return rows;
    }

    public void CloseView() => _removeEvents();

    public void OnShow()
    {
        _addEvents();
        Refresh();
    }

    public void OnHide() => _removeEvents();

    public void Update()
    {
    }

    /// <summary>Refills both columns in the actor group's order; a full column lists no more players.</summary>
    public void Refresh()
    {
        var single = worldModule?.GetSingleEntity();
        var group = single?.actorGroupComponent;
        var scene = single?.sceneInfo;
        // Clears before the null checks, so a missing world or actor group gives an empty board
        // instead of the rows of the last showing.
        ResetAll();
        if (group == null || playerInfoItems == null || worldModule == null) return;
        int own = 0, other = 0;
        foreach (var pair in group.actors)
        {
            var record = pair.Value;
            if (record == null) continue;
            // Going through uint widens the index without sign extension. A record whose entity or
            // camp is missing is skipped and uses up no row.
            if (worldModule.FindEntity(unchecked((ulong)(uint)record.index)) is not GameEntity entity || entity.campComponent == null) continue;
            bool enemy = entity.campComponent.IsEnemy;
            var column = playerInfoItems[enemy ? 1 : 0];
            // A reference to the counter of the chosen column, so next++ below advances own or
            // other directly. Actors in the order own, enemy, own land in own row 0, enemy row 0
            // and own row 1.
            ref int next = ref enemy ? ref other : ref own;
            // Skips this player instead of leaving the loop, because the other column may still
            // have room.
            if (next >= column.Count) continue;
            column[next].SetInfo(entity, scene?.GetActorBattleByIndex(record.index));
            next++;
        }
    }

    public void ResetAll()
    {
        if (playerInfoItems == null) return;
        for (int c = 0; c < playerInfoItems.Length; c++)
        {
            var column = playerInfoItems[c];
            for (int i = 0; i < column.Count; i++) column[i].Clear();
        }
    }

    /// <summary>Redraws the row of one actor when he already has one.</summary>
    public void RefreshItem(ulong index)
    {
        var entity = worldModule?.FindEntity(index) as GameEntity;
        var item = FindItem(index);
        if (entity == null || item == null) return;
        item.SetInfo(entity, worldModule!.GetSingleEntity()?.sceneInfo?.GetActorBattleByIndex(unchecked((int)index)));
    }

    /// <summary>
    /// Searches the own column first and returns the first row with that index, or null.
    /// </summary>
    public PlayerInfoItem? FindItem(ulong index)
    {
        if (playerInfoItems == null) return null;
        for (int c = 0; c < playerInfoItems.Length; c++)
        {
            var column = playerInfoItems[c];
            for (int i = 0; i < column.Count; i++)
            {
                if (column[i].index == index) return column[i];
            }
        }
        return null;
    }

    private void _addEvents()
    {
        if (_subscribed) return;
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BattleInfoChange, _handler);
        bus.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange, _handler);
        _subscribed = true;
    }

    private void _removeEvents()
    {
        if (!_subscribed) return;
        var bus = LocalEventManager.sharedInstance;
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_BattleInfoChange, _handler);
        bus.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange, _handler);
        _subscribed = false;
    }

    /// <summary>
    /// The two events carry their player differently: the base information event passes the entity
    /// in eParam, the battle information event passes the actor index in iParam.
    /// </summary>
    private void _onEventHandler(int entID, EventParam? param)
    {
        if (param == null) return;
        if (entID == (int)UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange)
        {
            if (param.eParam is GameEntity entity && !entity.BeDestory) RefreshItem(entity.Index);
        }
        else if (entID == (int)UILocalEvent.Korvane_ECS_UI_BattleInfoChange)
        {
            RefreshItem(unchecked((ulong)(long)param.iParam));
        }
    }
}
