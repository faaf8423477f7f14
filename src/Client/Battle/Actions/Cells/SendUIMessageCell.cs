using Korvane.Manager;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 45: raises a user-interface event for the local player at activation and,
/// when asked, a revert event at its end. Other owners raise nothing.
/// </summary>
public class SendUIMessageCell : ActionCell, IActivateActionCell
{
    private SendUIMessageAttribute? _attribute;

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null || !owner.isLocalPlayer) return;
        _attribute = cellData?.attribute as SendUIMessageAttribute;
        if (_attribute == null) return;
        var a = _attribute;
        Send(a.eventName, a.sParam, a.bParam, a.iParam, a.iParam2);
    }

    public void Deactivate()
    {
        var a = _attribute;
        _attribute = null;
        if (a == null || entity?.owner is not { isLocalPlayer: true }) return;
        if (a.IsAutoRevert) Send(a.eventName_Revert, a.sParam_Revert, a.bParam_Revert, a.iParam_Revert, a.iParam2_Revert);
    }

    private static void Send(int id, string sParam, bool bParam, int iParam, int iParam2)
    {
        var events = LocalEventManager.sharedInstance;
        var p = events.GetEventParam();
        p.sParam = sParam;
        p.bParam = bParam;
        p.iParam = iParam;
        p.iParam2 = iParam2;
        events.TriggerEvent((int)LocalEventModule.UI, id, p);
    }
}

/// <summary>The parameters of a <see cref="SendUIMessageCell"/>.</summary>
public class SendUIMessageAttribute : ActionCellAttribute
{
    /// <summary>User-interface event number.</summary>
    public int eventName;

    public string sParam = string.Empty;

    public bool bParam;

    public int iParam;

    public int iParam2;

    /// <summary>Raise the revert event at the end.</summary>
    public bool IsAutoRevert;

    public int eventName_Revert;

    public string sParam_Revert = string.Empty;

    public bool bParam_Revert;

    public int iParam_Revert;

    public int iParam2_Revert;
}
