using Bench.Paired;
using Common;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using PbProtocol;

namespace Bench.Protocol;

/// <summary>
/// The paired comparisons of our codec with Google.Protobuf's generated classes for the same
/// schema: encode into a buffer, the sizing pass alone, decode from an array, and the client's
/// send path (the packer's encode of a record into its frame body, and the whole packing with
/// the frame taken from and returned to its pool), on the three game samples and on one small
/// vector. The targets: encode, decode and the send path's encode at most 0.9 of the reference,
/// encode 0.6 for the samples of nested records (whose sizes the reference computes again for
/// every length prefix).
/// </summary>
internal static class CodecPairs
{
    private static long s_sink;

    // The last decoded record, kept so the decode is not optimised away. Both sides store
    // theirs the same way: hashing the result would time the hash (ours is the identity hash
    // of a new object, a call into the runtime; the reference's walks every field of the tree).
    private static object? s_last;

    private sealed class Sample
    {
        public required string Name;
        public required object Ours;
        public required IMessage Reference;
        public required MessageParser Parser;
        public required byte[] Encoded;
        public required bool Nested;
    }

    private static IEnumerable<Sample> Samples()
    {
        yield return Make("PhysicMove", ReferenceSamples.PhysicMove(), ReferenceProto.C2BattlePhysicMoveReq.Descriptor, nested: false);
        yield return Make("ActorInfo20", ReferenceSamples.ActorInfos(20), ReferenceProto.Battle2CActorInfoNotify.Descriptor, nested: true);
        yield return Make("WeaponTable200", ReferenceSamples.WeaponTable(200), ReferenceProto.WeaponInfos.Descriptor, nested: true);
        yield return Make("vector3", new vector3 { x = 123_456, y = 1_520, z = -98_765 }, ReferenceProto.vector3.Descriptor, nested: false);
    }

    private static Sample Make(string name, object ours, MessageDescriptor descriptor, bool nested)
    {
        var codec = new GamePBSerializer();
        var reference = ReferenceCopy.From(ours, descriptor);
        byte[] encoded = codec.ToArray(ours);
        ReferenceCopy.AssertSameBytes(name + " encode", encoded, reference.ToByteArray());
        ReferenceCopy.AssertSameBytes(name + " our decode", codec.ToArray(codec.Deserialize(ours.GetType(), encoded, 0, encoded.Length)), encoded);
        return new Sample { Name = name, Ours = ours, Reference = reference, Parser = descriptor.Parser, Encoded = encoded, Nested = nested };
    }

    public static IEnumerable<PairedCase> Cases()
    {
        var samples = Samples().ToList();
        var codec = new GamePBSerializer();
        foreach (var s in samples)
        {
            object record = s.Ours;
            IMessage reference = s.Reference;
            byte[] buffer = new byte[s.Encoded.Length];
            yield return new PairedCase("encode " + s.Name,
                n =>
                {
                    long sum = 0;
                    for (int i = 0; i < n; i++) sum += codec.Serialize(record, buffer);
                    s_sink += sum;
                },
                n => ReferenceEncode(reference, buffer, n),
                s.Nested ? 0.6 : 0.9);
        }
        foreach (var s in samples)
        {
            object record = s.Ours;
            IMessage reference = s.Reference;
            yield return new PairedCase("size " + s.Name,
                n => { long sum = 0; for (int i = 0; i < n; i++) sum += codec.CalculateSize(record); s_sink += sum; },
                n => { long sum = 0; for (int i = 0; i < n; i++) sum += reference.CalculateSize(); s_sink += sum; });
        }
        foreach (var s in samples)
        {
            byte[] encoded = s.Encoded;
            var type = s.Ours.GetType();
            var parser = s.Parser;
            yield return new PairedCase("decode " + s.Name,
                n =>
                {
                    for (int i = 0; i < n; i++) s_last = codec.Deserialize(type, encoded, 0, encoded.Length);
                },
                n =>
                {
                    for (int i = 0; i < n; i++) s_last = parser.ParseFrom(encoded);
                },
                0.9);
        }
        foreach (var s in samples)
        {
            object record = s.Ours;
            IMessage reference = s.Reference;
            byte[] body = new byte[s.Encoded.Length];
            byte[] buffer = new byte[s.Encoded.Length];
            // What the packer asks of the codec to fill a frame body.
            yield return new PairedCase("send encode " + s.Name,
                n =>
                {
                    long sum = 0;
                    for (int i = 0; i < n; i++)
                    {
                        var encoding = codec.Prepare(record);
                        sum += encoding.WriteTo(body.AsSpan(0, encoding.Size));
                    }
                    s_sink += sum;
                },
                n => ReferenceEncode(reference, buffer, n),
                0.9);
        }
        foreach (var s in samples)
        {
            object record = s.Ours;
            IMessage reference = s.Reference;
            byte[] buffer = new byte[s.Encoded.Length];
            // The whole packing: frame from its pool, body encoded, frame back. No record pools
            // are registered here, so the packer's return of the record leaves it as it is.
            yield return new PairedCase("pack " + s.Name,
                n =>
                {
                    long sum = 0;
                    var frames = ObjectPool<MsgInfo>.Instance;
                    for (int i = 0; i < n; i++)
                    {
                        MsgInfo info = MessagePacker.PackMessage(276, record);
                        sum += info.mBodyLength;
                        frames.DeleteObjectSafe(info);
                    }
                    s_sink += sum;
                },
                n => ReferenceEncode(reference, buffer, n));
        }
    }

    private static void ReferenceEncode(IMessage reference, byte[] buffer, int n)
    {
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            int size = reference.CalculateSize();
            reference.WriteTo(buffer.AsSpan(0, size));
            sum += size;
        }
        s_sink += sum;
    }
}
