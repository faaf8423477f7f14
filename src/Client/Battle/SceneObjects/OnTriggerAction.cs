using Engine;
using Korvane.ECS.GameCore;

/// <summary>The class of actor an <see cref="OnTriggerAction"/> volume leaves out.</summary>
public enum TriggerType
{
    All = 0,
    Self = 1,
    Enemy = 2,
    Friend = 3,
}

/// <summary>
/// A volume that starts an action on the actors this client simulates when they enter it and,
/// unless told otherwise, ends it when they leave. A volume with a tip tells the local player in
/// words what it gives him as he steps in, on the HUD's own line for it: a window made at every
/// step would cost a fight's frame what a window's view costs to make.
/// </summary>
public class OnTriggerAction : Behaviour, ITriggerListener
{
    public TriggerType triggerType = TriggerType.All;
    public int actionID;
    public bool IsRemove = true;

    /// <summary>The tip's text, a key of the language file "Common"; no tip when empty.</summary>
    public string tipKey = string.Empty;

    public void OnTriggerEnter(Collider other)
    {
        var entity = Admitted(other);
        if (entity == null) return;
        addActionRequest(entity);
        if (entity.isLocalPlayer) ShowTip();
    }

    private void ShowTip()
    {
        if (string.IsNullOrEmpty(tipKey)) return;
        if (Common.Manager.Get<Common.UIManager>()?.GetWindow(IngameWindow.WindowName) is not IngameWindow hud) return;
        hud.ShowPadTip(Common.Manager.Get<Common.LocalizationManager>()?.Get(tipKey, "Common") ?? tipKey);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsRemove) return;
        var entity = Admitted(other);
        if (entity != null) removeActionRequest(entity);
    }

    public void addActionRequest(GameEntity entity) => Queue(entity, ActionCommandOption.Add);

    public void removeActionRequest(GameEntity entity) => Queue(entity, ActionCommandOption.Revove);

    private void Queue(GameEntity entity, ActionCommandOption option)
    {
        var context = entity.actionContexComponent;
        if (context == null) return;
        var command = context.AddActionCommand();
        command.actionRequestData.actionID = actionID;
        command.actionRequestData.actionIndex = 0;
        command.actionRequestData.stage = 0;
        command.option = option;
    }

    // Only actors this client simulates; the type names the class that is left out.
    private GameEntity? Admitted(Collider other)
    {
        var entity = other.SceneObject.GetComponent<GameEntityMap>()?.entity;
        if (entity == null || !(entity.isLocalPlayer || entity.isAI)) return null;
        bool enemy = entity.campComponent is { IsEnemy: true };
        return triggerType switch
        {
            TriggerType.Self when entity.isLocalPlayer => null,
            TriggerType.Enemy when enemy => null,
            TriggerType.Friend when !enemy => null,
            _ => entity,
        };
    }
}
