using System.Numerics;
using Common;
using DevServer;
using DevServer.Tests.Battle;
using Engine;
using Engine.UI;
using Korvane;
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
public sealed class TwoClientsTests : IDisposable
{
    private const float Side = 4f;
    private const float Speed = 3f;
    private readonly ClientTestHost _client = new();
    private readonly DevServerFixture _servers = new();
    private readonly ITestOutputHelper _output;

    public TwoClientsTests(ITestOutputHelper output)
    {
        _output = output;
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = _servers.Host.LoginPort;
    }

    public void Dispose()
    {
        _servers.Dispose();
        _client.Dispose();
    }

    private static FightGame Fight => Manager.Get<FightGame>()!;

    private void StepUntil(Func<bool> condition, string what, Action? also = null) =>
        Wait.Until(condition, what, () =>
        {
            also?.Invoke();
            _client.Step();
        }, () => "log: " + string.Join(" | ", _client.Logs.Select(l => l.Message).TakeLast(20)) + "; server log: " + string.Join(" | ", _servers.ServerLog.TakeLast(20)));

    private static Vector3 OnSquare(float d)
    {
        d %= 4 * Side;
        if (d < Side) return new Vector3(d, 0, 0);
        if (d < 2 * Side) return new Vector3(Side, 0, d - Side);
        if (d < 3 * Side) return new Vector3(3 * Side - d, 0, Side);
        return new Vector3(0, 0, 4 * Side - d);
    }

    private static float DistanceToSquare(Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var a = OnSquare(i * Side);
            var b = OnSquare((i + 1) * Side - 1e-4f);
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    private static void Click(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void A_player_walking_a_square_on_one_client_follows_the_square_on_the_other()
    {
        // Client B into the arena.
        _client.Boot();
        var ui = Manager.Get<UIManager>()!;
        StepUntil(() => ui.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(ui.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => ui.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Click(ui.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Fight.world!.GetSingleEntity().sceneInfo is { roomID: > 0 }, "client B in the arena");
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;

        // Client A joins the same room and enters it.
        using var a = new BattleTestClient(_servers.Host.BattlePort, 770_001, serverLog: () => string.Join(" | ", _servers.ServerLog.TakeLast(10)));
        a.Login();
        StepUntil(() => a.Frames.Any(f => f.MsgId == 258), "client A's room information", a.Pump);
        a.Send(BattleDevBehaviour.EnterId, new C2BattleEnterRoomReq { sceneId = room });
        int index = 0;
        Vector3 spawn = default;
        StepUntil(() => _servers.Host.BattleBehaviour.Inspect(room, r =>
        {
            var seat = r.Seat(a.PlayerId);
            if (seat == null || r.Actor(seat.ActorIndex) is not { } actor) return;
            index = seat.ActorIndex;
            spawn = actor.Position;
        }) && index != 0, "client A's actor", a.Pump);
        StepUntil(() => Fight.world.FindEntity(unchecked((ulong)(long)index))?.physicSyncReciveComponent != null, "client A's actor on client B", a.Pump);
        var shown = Fight.world.FindEntity(unchecked((ulong)(long)index))!;
        Assert.False(shown.isLocalPlayer || shown.isAI);

        // A walks two laps; its clock is the server clock as client B knows it, so both run on one time line.
        var sender = new PhysicSyncSendComponent();
        sender.Reactivate(null!);
        var message = new C2BattlePhysicMoveReq { index = index, pos = new vector3(), dir = new quaternion(), velocity = new vector3(), accelerationVelocity = new vector3() };
        var errors = new List<float>();
        int sent = 0;
        int steps = (int)(2 * 4 * Side / Speed / 0.02f);
        for (int step = 0; step < steps; step++)
        {
            var truePos = spawn + OnSquare(Speed * step * 0.02f);
            sender.TickNotifyRemote(truePos, Quaternion.Identity, out var sample);
            if (sample != null)
            {
                PhysicSyncSendSystem.Fill(message, sample, TimeManager.GetServerTime());
                a.Send(276, message);
                sent++;
            }
            a.Pump();
            _client.Step();
            Thread.Yield();
            if (step * 0.02f < 1f) continue;                 // the buffer and the smoothing settle
            errors.Add(DistanceToSquare(shown.transformComponent!.root!.Position - spawn));
        }
        float worst = errors.Max();
        _output.WriteLine($"{sent} samples sent; after the first second, client B shows A's player {errors.Average():F3} units off the square on average, {worst:F3} at worst");
        Assert.True(sent > 50, "samples sent: " + sent);
        Assert.True(worst <= 0.5f, $"client B showed client A's player {worst:F3} units off the walked square");
    }
}
