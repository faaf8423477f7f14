using System.Collections;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using PbProtocol;

namespace Bench.Protocol;

/// <summary>
/// Encode and decode of one protocol record, by type name. The record is filled with
/// small values in every field (nested records and two list elements included).
/// Steady-state encoding into a buffer should show no allocated bytes; decoding
/// allocates the new record by design.
/// </summary>
[MemoryDiagnoser]
public class CodecBenchmarks
{
    private readonly GamePBSerializer _codec = new();
    private readonly byte[] _buffer = new byte[4096];
    private object _record = new EmptyMsg();
    private Type _type = typeof(EmptyMsg);
    private byte[] _encoded = [];

    [Params("C2BattlePhysicMoveReq", "C2BDamageInfoReq", "Battle2CActorInfoNotify", "EmptyMsg")]
    public string RecordType { get; set; } = "EmptyMsg";

    [GlobalSetup]
    public void Setup()
    {
        _type = typeof(GamePBSerializer).Assembly.GetType("PbProtocol." + RecordType) ?? typeof(EmptyMsg);
        _record = Fill(_type, 0);
        if (_type == typeof(EmptyMsg))
        {
            // A record without fields keeps what it is given: give it a body to carry.
            _record = _codec.Deserialize(typeof(EmptyMsg), [0x08, 0x96, 0x01, 0x12, 0x04, 0x08, 0x01, 0x10, 0x02, 0x18, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
        }
        _encoded = _codec.ToArray(_record);
    }

    [Benchmark]
    public int Encode() => _codec.Serialize(_record, _buffer);

    [Benchmark]
    public int Size() => _codec.CalculateSize(_record);

    [Benchmark]
    public object Decode() => _codec.Deserialize(_type, _encoded);

    private static object Fill(Type type, int depth)
    {
        var record = Activator.CreateInstance(type)!;
        int n = 1;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var t = p.PropertyType;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)p.GetValue(record)!;
                var e = t.GetGenericArguments()[0];
                for (int i = 0; i < 2; i++)
                {
                    var v = Value(e, n++, depth);
                    if (v != null) list.Add(v);
                }
                continue;
            }
            var value = Value(t, n++, depth);
            if (value != null && p.CanWrite) p.SetValue(record, value);
        }
        return record;
    }

    private static object? Value(Type t, int n, int depth)
    {
        if (t == typeof(int)) return n * 37;
        if (t == typeof(long)) return n * 1_000_003L;
        if (t == typeof(uint)) return (uint)n * 11;
        if (t == typeof(bool)) return true;
        if (t == typeof(float)) return n * 0.5f;
        if (t == typeof(double)) return n * 0.25;
        if (t == typeof(string)) return "text" + n;
        if (t == typeof(byte[])) return new byte[] { 1, 2, 3 };
        if (typeof(IPbRecord).IsAssignableFrom(t)) return depth < 3 ? Fill(t, depth + 1) : null;
        return null;
    }
}
