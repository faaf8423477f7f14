// The protocol library's service, connection-state and reserved-id enumerations are generated
// from the schema in the protocol project. Until that project provides them, the network layer
// compiles against these stand-ins, reached through the aliases below; once the generated
// enumerations exist, the aliases point at them and the stand-ins go.
global using EServiceType = NetSeams.ServiceTypeSeam;
global using EConnectStatus = NetSeams.ConnectStatusSeam;
global using ECommonMsgId = NetSeams.CommonMsgIdSeam;

namespace NetSeams;

#pragma warning disable CA1707 // member names follow the protocol schema
/// <summary>Stand-in for the schema's server services; a message id carries its service in bits 8 to 15.</summary>
public enum ServiceTypeSeam
{
    EServiceType_Min = 0,
    BattleService = 1,
    MatchService = 2,
    AuthService = 3,
    LoginService = 4,
    RankingService = 5,
    RedisService = 6,
    ProxyService = 7,
    DbService = 8,
    LogService = 9,
    NameService = 10,
    RoomMgrService = 11,
    GmService = 12,
    WorldProxyService = 13,
    WorldService = 14,
    LobbyService = 15,
    MailService = 16,
    ChatService = 17,
    EServiceType_Max = 19,
}

/// <summary>Stand-in for the schema's connection states of a session.</summary>
public enum ConnectStatusSeam
{
    EConnectStatus_Disconnect = 0,
    EConnectStatus_Connectting = 1,
    EConnectStatus_Connected = 2,
}

/// <summary>Stand-in for the schema's reserved message ids.</summary>
public enum CommonMsgIdSeam
{
    MsgId_LuaSessionMsg = -1,
    MsgId_LuaMsg = 0,
    MsgId_Ping = 1,
    MsgId_Connect = 2,
    MsgId_DisConnect = 3,
}
#pragma warning restore CA1707
