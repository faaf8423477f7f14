using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;

namespace Client.Tests.Movement;

/// <summary>
/// A remote actor followed through a bad link: the sender walks a square at 3 units per second,
/// its samples (about 10 per second) cross a link that drops 10 % and delays each by 20 to 120 ms
/// (so they overtake each other), and the receiver shows the actor. Whatever the seed, once the
/// first second has passed the shown actor stays near the walked square.
/// </summary>
[Collection("Engine")]
public sealed class RemotePathTests : IDisposable
{
    private const float Side = 6f;
    private const float Speed = 3f;
    private readonly MovementWorld _w = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public RemotePathTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose() => _w.Dispose();

    /// <summary>The point of the square (corners (0,0), (6,0), (6,6), (0,6)) reached after walking <paramref name="d"/>.</summary>
    private static Vector3 OnSquare(float d) => SquareWalk.At(d, Side, Vector2.One);

    private static float DistanceToSquare(Vector3 p) => SquareWalk.DistanceTo(p, Side, Vector2.One);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_shown_actor_stays_near_the_true_path_under_jitter_and_loss(int seed)
    {
        var remote = _w.Actor(2, Vector3.Zero, 13);
        var handler = new PhysicSyncNotifyEvent();
        Assert.True(handler.Init());
        var sender = new PhysicSyncSendComponent();
        sender.Reactivate(null!);
        var link = new LossyLink(seed, loss: 0.1, duplication: 0, minDelayMs: 20, maxDelayMs: 120);
        var codec = new GamePBSerializer();
        var message = new C2BattlePhysicMoveReq { pos = new vector3(), dir = new quaternion(), velocity = new vector3(), accelerationVelocity = new vector3(), index = 2 };
        var start = new Vector3(0.001f, 0, 0);   // off the origin, which the sender takes for "no position"
        float worstPath = 0;
        float worstLag = 0;
        void Receive(int to, ReadOnlySpan<byte> bytes) => handler.MsgHandle(EServiceType.BattleService, codec.Deserialize<C2BattlePhysicMoveReq>(bytes));

        for (int step = 0; step < 600; step++)          // 12 s: two laps
        {
            long now = MovementWorld.Start + step * 20;
            _w.Now = now;
            var truePos = start + OnSquare(Speed * step * 0.02f);
            sender.TickNotifyRemote(truePos, Quaternion.Identity, out var sample);
            if (sample != null)
            {
                PhysicSyncSendSystem.Fill(message, sample, now);
                link.Send(0, codec.ToArray(message), now);
            }
            link.Deliver(now, Receive);
            _w.World.FixedUpdate();
            Physics.Simulate(0.02f);
            if (step < 50) continue;                    // the first second: the buffer fills
            var shown = MovementWorld.RootOf(remote);
            worstPath = MathF.Max(worstPath, DistanceToSquare(shown - start));
            // The shown actor trails the walker by the render delay and the smoothing.
            var delayed = start + OnSquare(MathF.Max(0, Speed * (step * 0.02f - 0.2f)));
            worstLag = MathF.Max(worstLag, Vector3.Distance(shown, delayed));
        }
        _output.WriteLine($"seed {seed}: {link.Dropped} of {link.Sent} dropped, {link.Reordered} overtaken; worst {worstPath:F3} off the path, {worstLag:F3} from the walker 200 ms before");
        Assert.True(link.Dropped > 0, "the link dropped nothing");
        Assert.True(worstPath <= 0.5f, $"seed {seed}: {worstPath:F3} units off the path");
        // Past the newest sample the actor holds it (the samples' velocity does not reach dead
        // reckoning), so two lost samples in a row leave it up to half a second behind.
        Assert.True(worstLag <= 1.5f, $"seed {seed}: {worstLag:F3} units from where the walker was 200 ms before");
    }
}
