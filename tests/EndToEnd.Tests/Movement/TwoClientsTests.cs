using System.Numerics;
using Common;
using DevServer.Battle;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Movement;

/// <summary>
/// Two clients in one room of the dev battle server. Client B is the real client, headless,
/// booted through the lobby into the arena. Client A is a second battle client on its own UDP
/// conversation that walks its player around a square, its movement samples made by the
/// client's own sender (send rule and wire units) on the shared server clock. On client B that
/// actor, smoothed from the relayed samples, stays near the square once interpolation settles.
/// </summary>
[Collection("Engine")]
public sealed class TwoClientsTests : RoadTest
{
    private const float Side = 4f;
    private const float Speed = 3f;
    private readonly ITestOutputHelper _output;

    // The battle server keeps the client's device clock, so the server time client B learns
    // and the time stamps client A sends stay on one time line that moves only with frames.
    public TwoClientsTests(ITestOutputHelper output) : base(serversOnDeviceClock: true)
    {
        _output = output;
    }

    private void StepUntil(Func<bool> condition, string what, Action also) => Road.StepUntil(() =>
    {
        also();
        return condition();
    }, what);

    // The square's corners lie at (0, 0), (sx, 0), (sx, sz), (0, sz) from the start, its signs
    // chosen where the arena leaves room for it.
    private static Vector2 _signs = Vector2.One;

    private static Vector3 OnSquare(float d) => SquareWalk.At(d, Side, _signs);

    private static readonly Engine.Collider[] Overlaps = new Engine.Collider[4];

    /// <summary>Whether a player-sized sphere moves along every edge of the square without meeting the arena.</summary>
    private static bool Free(Vector3 start)
    {
        int mask = ~((1 << GameLayers.PlayerCollision) | (1 << GameLayers.PlayerNoCollision) | (1 << GameLayers.DeadPlayer));
        for (int i = 0; i < 4; i++)
        {
            var from = start + OnSquare(i * Side) + new Vector3(0, 0.9f, 0);
            var to = start + OnSquare((i + 1) * Side - 1e-3f) + new Vector3(0, 0.9f, 0);
            if (Engine.Physics.OverlapSphere(from, 0.5f, Overlaps, mask) > 0) return false;
            if (Engine.Physics.SphereCast(from, 0.5f, to - from, out _, Vector3.Distance(from, to), mask)) return false;
        }
        return true;
    }

    private static float DistanceToSquare(Vector3 p) => SquareWalk.DistanceTo(p, Side, _signs);

    [Fact]
    public void A_player_walking_a_square_on_one_client_follows_the_square_on_the_other()
    {
        // Client B into the arena.
        Road.SignIn();
        var ui = Manager.Get<UIManager>()!;
        Click(ui.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Fight.world!.GetSingleEntity().sceneInfo is { roomID: > 0 }, "client B in the arena");
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;

        // Client A joins the same room and enters it.
        using var a = new BattleTestClient(Servers.Host.BattlePort, 770_001, BattleTestClient.ClockOf(Client.Platform), serverLog: () => string.Join(" | ", Servers.ServerLog.TakeLast(10)));
        a.Login();
        StepUntil(() => a.Frames.Any(f => f.MsgId == 258), "client A's room information", a.Pump);
        a.Send(BattleDevBehaviour.EnterId, new C2BattleEnterRoomReq { sceneId = room });
        int index = 0;
        Vector3 spawn = default;
        StepUntil(() => Servers.Host.BattleBehaviour.Inspect(room, r =>
        {
            var seat = r.Seat(a.PlayerId);
            if (seat == null || r.Actor(seat.ActorIndex) is not { } actor) return;
            index = seat.ActorIndex;
            spawn = actor.Position;
        }) && index != 0, "client A's actor", a.Pump);
        StepUntil(() => Fight.world.FindEntity(unchecked((ulong)(long)index))?.physicSyncReciveComponent != null, "client A's actor on client B", a.Pump);
        var shown = Fight.world.FindEntity(unchecked((ulong)(long)index))!;
        Assert.False(shown.isLocalPlayer || shown.isAI);
        // The bots lie down for the walk and stay down: a bot that comes to fight A's player would
        // stand in his way on client B, or shoot him, and the walk would measure that instead.
        int me = (int)Fight.localPlayer!.Index;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r =>
        {
            foreach (var other in r.Actors.Where(x => x.IsAlive && x.Index != index && x.Index != me).ToList())
            {
                r.Kill(other, null, 0, Servers.Host.Battle.NowMs);
                other.ReviveAt = 0;
            }
        }));
        // The walk starts on the nearest free square around the spawn point (the arena has props).
        Vector2[] choices = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];
        var offsets = new List<Vector3>();
        for (int dx = -15; dx <= 15; dx += 3)
            for (int dz = -15; dz <= 15; dz += 3) offsets.Add(new Vector3(dx, 0, dz));
        var origin = offsets.OrderBy(o => o.LengthSquared()).Select(o => spawn + o).FirstOrDefault(o => choices.Any(c =>
        {
            _signs = c;
            return Free(o);
        }), new Vector3(float.NaN));
        Assert.False(float.IsNaN(origin.X), "no room for a square of " + Side + " around the spawn point " + spawn);
        _output.WriteLine($"spawn {spawn}, square from {origin} towards {_signs}");

        // A walks two laps; its clock is the server clock as client B knows it, so both run on one time line.
        var sender = new PhysicSyncSendComponent();
        sender.Reactivate(null!);
        var message = new C2BattlePhysicMoveReq { index = index, pos = new vector3(), dir = new quaternion(), velocity = new vector3(), accelerationVelocity = new vector3() };
        var errors = new List<float>();
        int sent = 0;
        int steps = (int)(2 * 4 * Side / Speed / 0.02f);
        // Each step is one frame of the device clock. A sample A sends reaches B before B's next
        // frame: the test waits for it to arrive (network only, the clock stands still), so the
        // smoothing is measured on the samples alone however slowly the machine delivers them.
        var shownSync = shown.physicSyncReciveComponent!;
        for (int step = 0; step < steps; step++)
        {
            var truePos = origin + OnSquare(Speed * step * 0.02f);
            sender.TickNotifyRemote(truePos, Quaternion.Identity, out var sample);
            if (sample != null)
            {
                long stamp = TimeManager.GetServerTime();
                PhysicSyncSendSystem.Fill(message, sample, stamp);
                a.Send(276, message);
                sent++;
                Wait.Until(() => shownSync.stateCount > 0 && shownSync.stateBuffer![0].mTimeStamp == stamp, "sample " + sent + " on client B", () =>
                {
                    a.Pump();
                    NetManager.Instance.Update();
                });
            }
            a.Pump();
            Client.Step();
            if (step * 0.02f < 1f) continue;                 // the buffer and the smoothing settle
            // Measured over the ground: the terrain, not the walker, decides the height.
            var offset = shown.transformComponent!.root!.Position - origin;
            errors.Add(DistanceToSquare(new Vector3(offset.X, 0, offset.Z)));
        }
        float worst = errors.Max();
        _output.WriteLine($"{sent} samples sent; after the first second, client B shows A's player {errors.Average():F3} units off the square on average, {worst:F3} at worst");
        Assert.True(sent > 50, "samples sent: " + sent);
        Assert.True(worst <= 0.5f, $"client B showed client A's player {worst:F3} units off the walked square");
    }
}
