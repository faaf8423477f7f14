/*
 * Supports the protocol tests with exception counting, hex conversion and randomly filled records.
 * RandomRecord walks a record type by reflection and calls RandomValue for each member value,
 * which calls back into RandomRecord for nested records; the depth passed along ends that
 * recursion. Encode serialises a record with the given codec and returns the bytes as spaced hex,
 * the form Hex reads back.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using PbProtocol;
using ProtocolTests;

namespace Protocol.Tests;

/// <summary>Counts the exceptions raised on this thread while an action runs, caught or not.</summary>
internal static class FirstChance
{
    public static int Count(Action action)
    {
        int thread = Environment.CurrentManagedThreadId;
        int count = 0;
        void Seen(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            // The event is raised process-wide, on the throwing thread, so other threads'
            // exceptions are filtered out here and only the calling thread changes count.
            if (Environment.CurrentManagedThreadId == thread) count++;
        }
        AppDomain.CurrentDomain.FirstChanceException += Seen;
        try
        {
            action();
        }
        finally
        {
            // Unsubscribes even when the action throws; that exception then reaches the caller and
            // no count is returned.
            AppDomain.CurrentDomain.FirstChanceException -= Seen;
        }
        return count;
    }
}

internal static class TestUtil
{
    public static readonly TestPBSerializer TestCodec = new();
    public static readonly GamePBSerializer GameCodec = new();

    public static byte[] Hex(string hex)
    {
        // Bytes must be separated by spaces: "0A FF" gives 10 and 255, while "0AFF" is one token
        // and overflows the byte parse.
        var parts = hex.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Select(p => byte.Parse(p, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
    }

    public static string ToHex(ReadOnlySpan<byte> bytes) =>
        string.Join(" ", bytes.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));

    public static string Encode(PbTypeModel codec, object record) => ToHex(codec.ToArray(record));

    public static string RepoRoot => TestSupport.RepoRoot.Path;

    /// <summary>Schema name of a record or enumeration type (nested types joined with a dot).</summary>
    public static string SchemaName(Type t) => t.DeclaringType == null ? t.Name : SchemaName(t.DeclaringType) + "." + t.Name;

    /// <summary>
    /// Fills every public property of a record with random values, nested records and
    /// lists included, down to a few levels.
    /// </summary>
    public static object RandomRecord(Type type, Random rng, int depth = 0)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var pt = p.PropertyType;
            if (pt.IsGenericType && pt.GetGenericTypeDefinition() == typeof(List<>))
            {
                // Lists are filled in place, so the record's constructor must have created them;
                // no setter is needed.
                var list = (IList)p.GetValue(record)!;
                var et = pt.GetGenericArguments()[0];
                // Records sit at depths 0 to 3; at depth 3 record lists stay empty and record
                // properties keep their initial value, which stops self-referencing types from
                // recursing endlessly.
                if (IsRecord(et) && depth >= 3) continue;
                int n = rng.Next(0, 4);
                for (int i = 0; i < n; i++) list.Add(RandomValue(et, rng, depth + 1, forList: true));
                continue;
            }
            if (!p.CanWrite) continue;
            if (IsRecord(pt) && depth >= 3) continue;
            // One writable property in four, on average, keeps its initial value, so unset fields
            // are covered too.
            if (rng.Next(4) == 0) continue;
            p.SetValue(record, RandomValue(pt, rng, depth + 1, forList: false));
        }
        return record;
    }

    public static bool IsRecord(Type t) => typeof(IPbRecord).IsAssignableFrom(t);

    private static object? RandomValue(Type t, Random rng, int depth, bool forList)
    {
        if (t == typeof(int)) return rng.Next(4) switch { 0 => 0, 1 => -rng.Next(), 2 => rng.Next(0, 300), _ => rng.Next() };
        if (t == typeof(long)) return rng.Next(3) switch { 0 => -rng.NextInt64(), 1 => rng.NextInt64(0, 1000), _ => rng.NextInt64() };
        // The upper bound is exclusive, so the added 1 lets uint.MaxValue itself occur.
        if (t == typeof(uint)) return (uint)rng.NextInt64(0, uint.MaxValue + 1L);
        if (t == typeof(bool)) return rng.Next(2) == 1;
        if (t == typeof(float)) return rng.Next(6) == 0 ? float.NaN : (float)(rng.NextDouble() * 2000 - 1000);
        if (t == typeof(double)) return rng.Next(6) == 0 ? double.NaN : rng.NextDouble() * 2e6 - 1e6;
        if (t == typeof(string))
        {
            int n = rng.Next(0, 8);
            var chars = new char[n];
            // Both ranges avoid surrogates, so every string is valid UTF-16 and survives UTF-8
            // encoding.
            for (int i = 0; i < n; i++) chars[i] = rng.Next(5) == 0 ? (char)rng.Next(0x4E00, 0x4FFF) : (char)rng.Next(32, 127);
            return new string(chars);
        }
        if (t == typeof(byte[]))
        {
            var b = new byte[rng.Next(0, 6)];
            rng.NextBytes(b);
            return b;
        }
        if (IsRecord(t)) return RandomRecord(t, rng, depth);
        // A property type without a branch above, enums included, fails here instead of being
        // skipped.
        throw new NotSupportedException(t.FullName);
    }
}
