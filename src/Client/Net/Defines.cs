/// <summary>Network constants and the transport kind of each service the client connects to.</summary>
public static class Defines
{
    public const int MSG_HEAD_LENGTH = 12;

    public static readonly IReadOnlyDictionary<EServiceType, EnumProtocolType> SConnectProtocolType =
        new Dictionary<EServiceType, EnumProtocolType>
        {
            [EServiceType.LobbyService] = EnumProtocolType.TCP,
            [EServiceType.BattleService] = EnumProtocolType.UDP,
            [EServiceType.LoginService] = EnumProtocolType.TCP,
        };

    /// <summary>The service's transport kind; a service without one fails with <see cref="KeyNotFoundException"/>.</summary>
    public static EnumProtocolType GetProtocolType(EServiceType service) => SConnectProtocolType[service];
}
