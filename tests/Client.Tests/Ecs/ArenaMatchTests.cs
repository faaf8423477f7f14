using Common;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Ecs;

/// <summary>
/// The ground of tests that run in a battle: a launcher-booted client whose match on the arena
/// (scene row 1001, the player in camp 1) has been entered and started.
/// </summary>
public abstract class ArenaMatchTests : IDisposable
{
    private protected readonly ClientTestHost _client = new();

    protected ArenaMatchTests()
    {
        _client.Boot();
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 77, sceneTblId = 1001, camp = 1 });
        Session.StartUp();
    }

    public void Dispose()
    {
        _client.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static FightGame Session => Manager.Get<FightGame>()!;
}
