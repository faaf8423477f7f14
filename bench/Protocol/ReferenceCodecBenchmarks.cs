using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using PbProtocol;

namespace Bench.Protocol;

/// <summary>The records compared by <see cref="ReferenceCodecBenchmarks"/>.</summary>
public enum ReferenceCase
{
    /// <summary>One movement request (small, nested vectors).</summary>
    PhysicMove,
    /// <summary>An actor notification with 20 fully described actors.</summary>
    ActorInfo20,
    /// <summary>The weapon table with 200 rows.</summary>
    WeaponTable200,
}

/// <summary>
/// Our codec side by side with Google.Protobuf's own generated classes for the same schema
/// (compiled by protoc at build time into the namespace ReferenceProto). The reference
/// methods are the baseline of each category, so the Ratio and Alloc Ratio columns read
/// ours / reference. Setup checks once that both codecs give the same bytes for the same
/// data and that each decodes the other's bytes to the same encoding.
/// Run with `dotnet run -c Release --project bench -- --filter '*ReferenceCodec*'`.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ReferenceCodecBenchmarks
{
    private readonly GamePBSerializer _codec = new();
    private object _ours = new EmptyMsg();
    private Type _type = typeof(EmptyMsg);
    private IMessage _reference = new ReferenceProto.C2BattlePhysicMoveReq();
    private MessageParser _parser = ReferenceProto.C2BattlePhysicMoveReq.Parser;
    private byte[] _encoded = [];
    private byte[] _buffer = [];

    [Params(ReferenceCase.PhysicMove, ReferenceCase.ActorInfo20, ReferenceCase.WeaponTable200)]
    public ReferenceCase Case { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_ours, MessageDescriptor descriptor) = Case switch
        {
            ReferenceCase.PhysicMove => ((object)ReferenceSamples.PhysicMove(), ReferenceProto.C2BattlePhysicMoveReq.Descriptor),
            ReferenceCase.ActorInfo20 => (ReferenceSamples.ActorInfos(20), ReferenceProto.Battle2CActorInfoNotify.Descriptor),
            ReferenceCase.WeaponTable200 => (ReferenceSamples.WeaponTable(200), ReferenceProto.WeaponInfos.Descriptor),
            _ => throw new ArgumentOutOfRangeException(nameof(Case)),
        };
        _type = _ours.GetType();
        _reference = ReferenceCopy.From(_ours, descriptor);
        _parser = descriptor.Parser;

        byte[] ours = _codec.ToArray(_ours);
        byte[] reference = _reference.ToByteArray();
        ReferenceCopy.AssertSameBytes(Case + " encode", ours, reference);
        if (_codec.CalculateSize(_ours) != _reference.CalculateSize())
            throw new InvalidOperationException(Case + ": the two codecs compute different sizes");
        // Each side decodes the other's bytes back to the same encoding.
        ReferenceCopy.AssertSameBytes(Case + " our decode", _codec.ToArray(_codec.Deserialize(_type, reference, 0, reference.Length)), ours);
        ReferenceCopy.AssertSameBytes(Case + " reference decode", _parser.ParseFrom(ours).ToByteArray(), reference);

        _encoded = ours;
        _buffer = new byte[ours.Length];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int ReferenceEncode()
    {
        int size = _reference.CalculateSize();
        _reference.WriteTo(_buffer.AsSpan(0, size));
        return size;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public int OurEncode() => _codec.Serialize(_ours, _buffer);

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public IMessage ReferenceDecode() => _parser.ParseFrom(_encoded);

    [Benchmark, BenchmarkCategory("Decode")]
    public object OurDecode() => _codec.Deserialize(_type, _encoded, 0, _encoded.Length);
}
