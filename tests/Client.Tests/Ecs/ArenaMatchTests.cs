using Common;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>
/// The ground of tests that run in a battle: a launcher-booted client whose match on the arena
/// (scene row 1001, the player in camp 1 unless the test says otherwise) has been entered and started.
/// </summary>
public abstract class ArenaMatchTests : IDisposable
{
    private protected readonly ClientTestHost _client = new();

    protected ArenaMatchTests()
        : this(0, 1)
    {
    }

    /// <param name="localPlayerId">The actor id the session takes for the local player's (0 for none).</param>
    /// <param name="camp">The local player's camp in the room.</param>
    protected ArenaMatchTests(long localPlayerId, int camp)
    {
        _client.Boot();
        if (localPlayerId != 0) Session.localPlayerId = localPlayerId;
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 77, sceneTblId = 1001, camp = camp });
        Session.StartUp();
    }

    public void Dispose()
    {
        _client.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static FightGame Session => Manager.Get<FightGame>()!;
}
