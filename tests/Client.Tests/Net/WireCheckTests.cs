using PbProtocol;

namespace Client.Tests.Net;

/// <summary>
/// The quick look the network layer takes at a body before decoding it drops a frame only when
/// the codec would refuse it for every record type: it must never drop what the codec reads.
/// </summary>
public sealed class WireCheckTests
{
    private static readonly GamePBSerializer Codec = new();

    // Records of the kinds a peer sends: numbers, nested records, texts, lists.
    private static readonly object[] Samples =
    [
        new C2BattlePhysicMoveReq { index = 12, timeStamp = 1_700_000_000_000, moveStatus = 2, pos = new vector3 { x = -5, y = 200, z = 7 } },
        new Lobby2BattleCheckBattleStatus { playerId = 10001, sceneId = 42, url = "127.0.0.1", port = 4000, timeStamp = 5 },
        new Lobby2CLoginRes { playerId = 3, serverTime = 9, battleInfo = new Lobby2BattleCheckBattleStatus { url = "x" } },
        new C2LobbyCommand { command = "end round" },
    ];

    [Fact]
    public void EveryBodyTheCheckRefusesIsRefusedByTheCodecForEachRecordTypeAndEveryEncodingPasses()
    {
        var random = new Random(11);
        var bodies = new List<byte[]>();
        foreach (object sample in Samples)
        {
            byte[] good = Codec.ToArray(sample);
            Assert.True(WireCheck.IsWellFormed(good), sample.GetType().Name);
            // Cut short at every length, and bytes overwritten at random.
            for (int n = 0; n < good.Length; n++) bodies.Add(good[..n]);
            for (int k = 0; k < 300; k++)
            {
                byte[] damaged = (byte[])good.Clone();
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                if (random.Next(2) == 0) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                bodies.Add(damaged);
            }
        }
        for (int k = 0; k < 3000; k++)
        {
            var noise = new byte[random.Next(1, 24)];
            random.NextBytes(noise);
            bodies.Add(noise);
        }
        bodies.Add([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]); // a header of eleven bytes
        bodies.Add([0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);                               // a length of -1
        bodies.Add([0x00, 0x01]);                                                        // field 0

        int refused = 0;
        foreach (byte[] body in bodies)
        {
            if (WireCheck.IsWellFormed(body)) continue;
            refused++;
            foreach (object sample in Samples)
            {
                Assert.Throws<PbCodecException>(() => Codec.Deserialize(sample.GetType(), body));
            }
        }
        // And it is worth its look: most damage is seen without the codec.
        Assert.InRange(refused, bodies.Count / 3, bodies.Count);
    }
}
