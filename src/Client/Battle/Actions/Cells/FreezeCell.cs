using Korvane.ECS.AI;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 15: the owner can neither move nor act while the cell lives, and the bot
/// behind it (when this client hosts it) stops thinking. Its end gives both back, also when the
/// cell never started.
/// </summary>
public class FreezeCell : ActionCell, IActivateActionCell
{
    private AIModule? _aiModule;

    public void Activate()
    {
        _aiModule ??= Common.Manager.Get<FightGame>()?.aIModule;
        Set(false);
    }

    public void Deactivate() => Set(true);

    private void Set(bool free)
    {
        // A cell whose parameters did not parse does nothing, at its start and at its end.
        if (cellData?.attribute is not FreezeAttribute) return;
        var owner = entity?.owner;
        if (owner == null) return;
        if (owner.localControlComponent is { } control)
        {
            control.Moveable = free;
            control.Controllable = free;
        }
        (_aiModule ?? Common.Manager.Get<FightGame>()?.aIModule)?.FindEntity(owner.Index)?.SetActive(free);
    }
}

/// <summary>The parameters of a <see cref="FreezeCell"/>: none.</summary>
public class FreezeAttribute : ActionCellAttribute
{
}
