#if DEVELOPER_BUILD
using Engine;
using PbProtocol;
using Log = Engine.Log;
using Engine.Scripting;

/// <summary>
/// What the developer tools reach of the rest of the client: message sending, the current stage,
/// the bots' AI switch, the UI event system and the aim settings. The owners of those services
/// may install them; a hook left empty falls back to the service itself where the client has one
/// (network manager, battle session, asset store's stage source, current UI event system).
/// </summary>
[NoHotfix]
public static class DeveloperHooks
{
    /// <summary>Replaces the network manager as the receiver of the sends (tests, tools); none sends through it.</summary>
    public static Action<EServiceType, int, object>? SendMessage { get; set; }

    /// <summary>Sets the bots' AI switch; false when no battle session exists.</summary>
    public static Func<bool, bool>? SetAiSwitch { get; set; }

    /// <summary>Name of the current stage, or null.</summary>
    public static Func<string?>? CurrentStageName { get; set; }

    /// <summary>The UI event system component, whose enabled flag lets the game's UI take input.</summary>
    public static Func<Behaviour?>? CurrentEventSystem { get; set; }

    /// <summary>The settings of the single operator controller.</summary>
    public static IHudAimSettings? AimSettings { get; set; }

    /// <summary>Sets the bots' AI switch of the battle session; false when there is no session.</summary>
    internal static bool SwitchAi(bool on)
    {
        var hook = SetAiSwitch;
        if (hook != null) return hook(on);
        var game = Common.Manager.Get<Korvane.ECS.GameCore.FightGame>();
        if (game?.aIModule?.GetSingleEntity().GetComponent((int)Korvane.ECS.AI.AIComponents.Korvane_ECS_AI_AISwitchComponent)
            is not Korvane.ECS.AI.AISwitchComponent aiSwitch)
        {
            return false;
        }
        aiSwitch.Switch = on;
        return true;
    }

    /// <summary>Name of the current stage, or null.</summary>
    internal static string? StageName() => CurrentStageName != null ? CurrentStageName() : Common.Assets.CurrentStageName();

    /// <summary>The UI event system component, or null when there is none.</summary>
    internal static Behaviour? EventSystemNow()
    {
        var hook = CurrentEventSystem;
        return hook != null ? hook() : Engine.UI.EventSystem.Current;
    }

    internal static void Send(EServiceType service, int messageId, object record)
    {
        var send = SendMessage;
        if (send != null) send(service, messageId, record);
        else NetManager.Instance.SendMessage(messageId, record, service);
    }

    internal static void Reset()
    {
        SendMessage = null;
        SetAiSwitch = null;
        CurrentStageName = null;
        CurrentEventSystem = null;
        AimSettings = null;
    }
}
#endif
