using System.Text;

namespace Bench.Net;

/// <summary>
/// Seeded inputs for the QuickLZ benchmarks, each of the kind the client receives in
/// compressed frames, plus the test vectors shipped with the tests.
/// </summary>
internal static class QuickLZSamples
{
    public const int Size = 64 * 1024;

    /// <summary>A named input and, for the shipped vectors, the blocks shipped beside it.</summary>
    public sealed record Sample(string Name, byte[] Input, byte[]? Level1Block = null, byte[]? Level3Block = null)
    {
        public byte[] Block(int level) =>
            (level == 1 ? Level1Block : Level3Block) ?? QuickLZBlockWriter.Compress(Input, level);
    }

    public static IReadOnlyList<Sample> All()
    {
        var samples = new List<Sample>
        {
            new("text", EnglishText(Size, seed: 1)),
            new("cjk-text", CjkText(Size, seed: 2)),
            new("binary", BinaryRecords(Size, seed: 3)),
            new("zero-runs", ZeroRuns(Size, seed: 4)),
            new("period-3", ShortPeriods(Size, period: 3, seed: 5)),
            new("period-5", ShortPeriods(Size, period: 5, seed: 6)),
            // Small frames: most of the block is decoded near its ends.
            new("text-1k", EnglishText(1024, seed: 7)),
            new("binary-1k", BinaryRecords(1024, seed: 8)),
            new("zero-runs-1k", ZeroRuns(1024, seed: 9)),
            // Incompressible: the compressor stores them as they are.
            new("stored-1k", RandomBytes(1024, seed: 10)),
            new("stored-4k", RandomBytes(4096, seed: 11)),
            new("stored-64k", RandomBytes(Size, seed: 12)),
        };
        foreach (string name in new[] { "text20k", "runs", "mixed300k" })
        {
            string dir = VectorDirectory();
            if (!File.Exists(Path.Combine(dir, name + ".bin"))) continue;
            samples.Add(new("vector-" + name,
                File.ReadAllBytes(Path.Combine(dir, name + ".bin")),
                File.ReadAllBytes(Path.Combine(dir, name + ".l1.qlz")),
                File.ReadAllBytes(Path.Combine(dir, name + ".l3.qlz"))));
        }
        return samples;
    }

    // The test vectors, found from the bench's output directory up to the repository root.
    private static string VectorDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Net", "Vectors", "quicklz");
            if (Directory.Exists(candidate)) return candidate;
        }
        return "";
    }

    private static readonly string[] Words =
    [
        "the", "of", "and", "to", "in", "a", "is", "that", "for", "it", "as", "was", "with", "be", "by",
        "on", "not", "he", "this", "are", "or", "his", "from", "at", "which", "but", "have", "an", "had",
        "they", "you", "were", "their", "one", "all", "we", "can", "her", "has", "there", "been", "if",
        "more", "when", "will", "would", "who", "so", "no", "player", "match", "weapon", "team", "round",
        "score", "server", "client", "damage", "armor", "health", "shield", "grenade", "rifle", "sniper",
        "pistol", "reload", "respawn", "objective", "capture", "defend", "attack", "victory", "defeat",
        "season", "reward", "mission", "inventory", "character", "skin", "upgrade", "level", "experience",
        "friend", "party", "lobby", "ranked", "casual", "tournament", "leaderboard", "settings", "graphics",
    ];

    private static byte[] EnglishText(int size, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder(size + 64);
        while (text.Length < size)
        {
            int sentence = random.Next(6, 18);
            for (int i = 0; i < sentence; i++)
            {
                string word = Words[Zipf(random, Words.Length)];
                text.Append(i == 0 ? char.ToUpperInvariant(word[0]) + word[1..] : word);
                if (random.Next(12) == 0) text.Append(random.Next(1000));
                text.Append(i == sentence - 1 ? ". " : random.Next(9) == 0 ? ", " : " ");
            }
            if (random.Next(8) == 0) text.Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString())[..size];
    }

    // UTF-8 text of CJK characters: three bytes each, drawn from a few thousand characters with a
    // skewed frequency, partly as recurring words of two to four characters, with full-width
    // punctuation. Like real text of this kind it leaves many literals at level 1.
    private static byte[] CjkText(int size, int seed)
    {
        var random = new Random(seed);
        char Character() => (char)(0x4E00 + Zipf(random, 3500) * 5 % 20900);
        var vocabulary = new string[4000];
        for (int w = 0; w < vocabulary.Length; w++)
        {
            var word = new char[random.Next(2, 5)];
            for (int c = 0; c < word.Length; c++) word[c] = Character();
            vocabulary[w] = new string(word);
        }
        var text = new StringBuilder(size);
        while (Encoding.UTF8.GetByteCount(text.ToString()) < size)
        {
            for (int i = 0; i < 200; i++)
            {
                if (random.Next(2) == 0) text.Append(vocabulary[Zipf(random, vocabulary.Length)]);
                else text.Append(Character());
                int mark = random.Next(20);
                if (mark == 0) text.Append('\uFF0C');
                else if (mark == 1) text.Append('\u3002');
                else if (mark == 2) text.Append(random.Next(100));
            }
        }
        return Encoding.UTF8.GetBytes(text.ToString())[..size];
    }

    // Little-endian records as a game sends them: ids counting up, positions drifting, flags,
    // names from a small set.
    private static byte[] BinaryRecords(int size, int seed)
    {
        var random = new Random(seed);
        var data = new byte[size];
        var span = data.AsSpan();
        float x = 0, y = 0, z = 0;
        int id = 1000;
        int p = 0;
        while (p + 32 <= size)
        {
            BitConverter.TryWriteBytes(span[p..], id++);
            x += (float)(random.NextDouble() - 0.5);
            y += (float)(random.NextDouble() - 0.5) * 0.1f;
            z += (float)(random.NextDouble() - 0.5);
            BitConverter.TryWriteBytes(span[(p + 4)..], x);
            BitConverter.TryWriteBytes(span[(p + 8)..], y);
            BitConverter.TryWriteBytes(span[(p + 12)..], z);
            BitConverter.TryWriteBytes(span[(p + 16)..], (short)(random.Next(4) == 0 ? random.Next(16) : 1));
            BitConverter.TryWriteBytes(span[(p + 18)..], (short)random.Next(100));
            Encoding.ASCII.GetBytes("unit_" + "ABCDEFGH"[random.Next(8)] + random.Next(10) + "  ", span[(p + 20)..]);
            span.Slice(p + 29, 3).Clear();
            p += 32;
        }
        return data;
    }

    private static byte[] RandomBytes(int size, int seed)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    // Mostly zero, with short bursts of data: long zero runs matched from 3 bytes back.
    private static byte[] ZeroRuns(int size, int seed)
    {
        var random = new Random(seed);
        var data = new byte[size];
        for (int p = random.Next(200); p < size - 16; p += random.Next(100, 3000))
        {
            int burst = random.Next(1, 16);
            for (int i = 0; i < burst; i++) data[p + i] = (byte)random.Next(256);
        }
        return data;
    }

    // Repeating patterns of a few bytes that change every few hundred bytes: long overlapping
    // matches at the pattern's own short distance.
    private static byte[] ShortPeriods(int size, int period, int seed)
    {
        var random = new Random(seed);
        var data = new byte[size];
        var pattern = new byte[period];
        int p = 0;
        while (p < size)
        {
            random.NextBytes(pattern);
            int run = random.Next(300, 3000);
            for (int i = 0; i < run && p < size; i++, p++) data[p] = pattern[i % period];
            if (p < size) data[p++] = (byte)random.Next(256);
        }
        return data;
    }

    private static int Zipf(Random random, int n)
    {
        double u = random.NextDouble();
        return Math.Min(n - 1, (int)(Math.Pow(n + 1, u) - 1));
    }
}
