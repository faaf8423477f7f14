using PbProtocol;

namespace TestSupport;

/// <summary>
/// Bodies of two protocol records for the network tests: the battle's enter-room request, one
/// integer field, and the lobby's console command, whose text sets the body size.
/// </summary>
internal static class Records
{
    /// <summary>The id of <see cref="C2BattleEnterRoomReq"/>.</summary>
    public const int EnterRoomId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ENTERROOM_REQ;

    /// <summary>The id of <see cref="C2LobbyCommand"/>.</summary>
    public const int CommandId = (int)MSGID_SERVICE_LOBBY.MSGID_C2LOBBY_COMMAND_REQ;

    private static readonly GamePBSerializer Codec = new();

    public static byte[] EnterRoom(long sceneId) => Codec.ToArray(new C2BattleEnterRoomReq { sceneId = sceneId });

    /// <summary>A console command of <paramref name="length"/> characters, "a" to "z" over and over.</summary>
    public static byte[] Command(int length) => Codec.ToArray(new C2LobbyCommand { command = Text(length) });

    public static string Text(int length) => string.Create(length, 0, (chars, _) =>
    {
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)('a' + i % 26);
    });
}
