using Korvane.Manager;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 28: shows or hides one of the in-match buttons for the local player while it
/// lives, through the user-interface event 5; at its end the opposite state is sent.
/// </summary>
public class UIChangeCell : ActionCell, IActivateActionCell
{
    /// <summary>The user-interface event that switches an in-match button.</summary>
    public const int UIChangeByAction = 5;

    private UIChangeCellAttribute? _attribute;
    private bool m_OldState;

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null || !owner.isLocalPlayer) return;
        _attribute = cellData?.attribute as UIChangeCellAttribute;
        if (_attribute == null) return;
        m_OldState = !_attribute.m_Active;
        Send(_attribute.m_BtnType, _attribute.cdTime, _attribute.m_Active);
    }

    public void Deactivate()
    {
        var owner = entity?.owner;
        if (owner == null || !owner.isLocalPlayer || _attribute == null) return;
        Send(_attribute.m_BtnType, 0, m_OldState);
        _attribute = null;
    }

    private static void Send(int button, int cdTime, bool active)
    {
        var events = LocalEventManager.sharedInstance;
        var p = events.GetEventParam();
        p.iParam = button;
        p.iParam2 = cdTime;
        p.bParam = active;
        events.TriggerEvent((int)LocalEventModule.UI, UIChangeByAction, p);
    }
}

/// <summary>The parameters of a <see cref="UIChangeCell"/>.</summary>
public class UIChangeCellAttribute : ActionCellAttribute
{
    /// <summary>The button: Jump 0, Dragon 1, Fly 2, Jet 3.</summary>
    public int m_BtnType;

    /// <summary>Show the button.</summary>
    public bool m_Active;

    /// <summary>Cool-down total time handed to the jet button.</summary>
    public int cdTime;
}
