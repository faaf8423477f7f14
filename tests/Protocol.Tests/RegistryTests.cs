/*
 * Pins the numbering and completeness of the generated protocol code against the schema files on
 * disk. The tests read registry-order.txt, pools.txt and the .proto files under RepoRoot and
 * compare them with the registered types, keys, enumerations, digests and pool classes found by
 * reflection. The literal counts and keys are deliberate tripwires: a schema change that adds or
 * moves types has to update them along with the generated code. The tests share no changing state
 * and can run in any order.
 */
using System.Text;
using PbProtocol;
using ProtocolTests;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>The type registry, the message-id space and the freshness of the generated code.</summary>
public class RegistryTests
{
    /// <summary>
    /// Every line that is not blank counts as a type name; unlike pools.txt, this file is read
    /// without stripping # comments.
    /// </summary>
    private static List<string> OrderFile() =>
        File.ReadAllLines(Path.Combine(RepoRoot, "src", "Protocol", "Schema", "registry-order.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0).ToList();

    [Fact]
    public void RegistryFollowsTheOrderFile()
    {
        var order = OrderFile();
        Assert.Equal(365, order.Count);
        Assert.Equal(order.Count, order.Distinct().Count());
        var registered = GamePBSerializer.RegisteredTypes.Select(SchemaName).ToList();
        var present = registered.ToHashSet();
        // Compares sequences, so a registered type that is out of order or missing from the file
        // fails. Names in the file that are not registered drop out of this comparison, but the
        // count of 365 at the end leaves no room for any.
        Assert.Equal(order.Where(present.Contains), registered);
        for (int i = 0; i < registered.Count; i++)
            Assert.Equal(i, GameCodec.GetKeyImpl(GamePBSerializer.RegisteredTypes[i]));

        // Every record and enumeration of the assembly is registered, all 365 of them.
        var generated = typeof(GamePBSerializer).Assembly.GetTypes()
            .Where(t => t.Namespace == "PbProtocol" && (typeof(IPbRecord).IsAssignableFrom(t) && t.IsClass || t.IsEnum) && t != typeof(PbCodecError) && t != typeof(PbDecodeError))
            .Select(SchemaName).ToHashSet();
        // Order was settled above, so both sides are sorted and only membership counts. The
        // codec's two error enumerations share the namespace without being schema types, which is
        // why the filter leaves them out.
        Assert.Equal(generated.OrderBy(x => x, StringComparer.Ordinal), registered.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(365, GamePBSerializer.RegisteredTypes.Length);
    }

    [Fact]
    public void KeysFollowTheRegistryList()
    {
        // Keys stay inside the codec, but this numbering is the one the registry list gives:
        // 365 types, the common enumerations after the first tables, the nested types last.
        var expected = new (Type Type, int Key)[]
        {
            (typeof(ActorInfosData), 0), (typeof(ActorInfos), 1), (typeof(MSGID_SERVICE_AUTH), 14),
            (typeof(MSGID_SERVICE_BATTLE), 53), (typeof(EServiceType), 62), (typeof(ERedisCmdId), 67),
            (typeof(ELoginBonusState), 118), (typeof(EmptyMsg), 119), (typeof(ERedisKey), 110),
            (typeof(RedisLoginLockData), 322), (typeof(MSGID_SERVICE_REDIS), 338),
            (typeof(Log.Content), 362), (typeof(Lobby2CFightOverNotify.BattleRoyaleFightOverNotify), 364),
        };
        foreach (var (type, key) in expected)
            Assert.True(key == GameCodec.GetKeyImpl(type), $"{SchemaName(type)}: key {GameCodec.GetKeyImpl(type)}, expected {key}");
        // A type outside the registry gets -1, which cannot be mistaken for a key because keys
        // start at 0.
        Assert.Equal(-1, GameCodec.GetKeyImpl(typeof(GamePBSerializer)));
    }

    /// <summary>
    /// Keyed by what follows MSGID_SERVICE_ in an enumeration's name. A new enumeration needs an
    /// entry, or the lookup in the test below throws KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, int> ServiceOfEnum = new()
    {
        ["BATTLE"] = (int)EServiceType.BattleService,
        ["MATCH"] = (int)EServiceType.MatchService,
        ["AUTH"] = (int)EServiceType.AuthService,
        ["LOGIN"] = (int)EServiceType.LoginService,
        ["RANK"] = (int)EServiceType.RankingService,
        ["DB"] = (int)EServiceType.DbService,
        ["LOG"] = (int)EServiceType.LogService,
        ["NAME"] = (int)EServiceType.NameService,
        ["ROOMMGR"] = (int)EServiceType.RoomMgrService,
        ["GM"] = (int)EServiceType.GmService,
        ["LOBBY"] = (int)EServiceType.LobbyService,
        ["MAIL"] = (int)EServiceType.MailService,
        ["REDIS"] = 18, // the cache ids carry 18, which is no service number
    };

    [Fact]
    public void MessageIdsAreUniqueAndCarryTheirService()
    {
        var enums = GamePBSerializer.RegisteredTypes.Where(t => t.IsEnum && t.Name.StartsWith("MSGID_SERVICE_", StringComparison.Ordinal)).ToList();
        Assert.Equal(13, enums.Count);
        var seen = new Dictionary<int, string>();
        foreach (var e in enums)
        {
            int service = ServiceOfEnum[e.Name["MSGID_SERVICE_".Length..]];
            foreach (var value in Enum.GetValues(e))
            {
                // Unboxing straight to int works only while these enumerations have int as their
                // underlying type.
                int id = (int)value;
                // GetValues returns a value once for each name that carries it, so two names for
                // one id inside a single enumeration fail here, just as an id shared between
                // enumerations does.
                Assert.True(seen.TryAdd(id, value.ToString()!), $"{value} repeats id {id}");
                // The service number sits above the low byte. 4609 is 18 × 256 + 1, so it belongs
                // to service 18 as message 1; a low byte of 0 is refused by the next check.
                Assert.True(id >> 8 == service, $"{value} ({id}) is not in service {service}");
                Assert.InRange(id & 0xFF, 1, 255);
            }
        }
        Assert.Equal(167, seen.Count);
        Assert.Equal(29, Enum.GetValues<MSGID_SERVICE_BATTLE>().Length);
        Assert.Equal(71, Enum.GetValues<MSGID_SERVICE_LOBBY>().Length);
        Assert.Equal(21, Enum.GetValues<MSGID_SERVICE_REDIS>().Length);
        Assert.Equal(4609, (int)MSGID_SERVICE_REDIS.MSGID_OPERATOR_REDIS_BYTES_REQ);
        Assert.False(Enum.IsDefined((EServiceType)18));
        Assert.Equal(19, (int)EServiceType.EServiceType_Max);
        // Services without an id enumeration.
        var withIds = ServiceOfEnum.Values.ToHashSet();
        Assert.Equal(new[] { 6, 7, 13, 14, 17 }, Enum.GetValues<EServiceType>().Select(s => (int)s).Where(s => s is > 0 and < 19 && !withIds.Contains(s)));
    }

    [Fact]
    public void CommonEnumerationsAreAllThere()
    {
        var order = OrderFile();
        int first = order.IndexOf("EServiceType"), last = order.IndexOf("ELoginBonusState");
        // Both ends belong to the block, so a distance of 56 means 57 names, the number taken
        // below. EmptyMsg stands just behind the block and is appended by hand.
        Assert.Equal(56, last - first);
        var assembly = typeof(GamePBSerializer).Assembly;
        foreach (var name in order.Skip(first).Take(57).Append("EmptyMsg"))
            Assert.NotNull(assembly.GetType("PbProtocol." + name));
    }

    // Same digest as the generator's: 64-bit FNV-1a over each input's name and text in name order.
    private static string Digest(IEnumerable<string> paths)
    {
        // This must stay in step with the generator: the XOR comes before the multiplication, and
        // the product has to wrap at 64 bits.
        ulong h = 14695981039346656037UL;
        // Sorting by bare file name makes the result independent of directory and listing order,
        // so options.proto takes its place among the test schemas although it lives elsewhere.
        foreach (var path in paths.OrderBy(Path.GetFileName, StringComparer.Ordinal))
        {
            // Line endings are normalised so that a checkout with CRLF gives the same digest as
            // one with LF.
            string text = Path.GetFileName(path) + "\n" + File.ReadAllText(path).Replace("\r\n", "\n") + "\n";
            foreach (byte b in Encoding.UTF8.GetBytes(text))
            {
                h ^= b;
                h *= 1099511628211UL;
            }
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void GeneratedCodeMatchesTheSchemaOnDisk()
    {
        var schemaDir = Path.Combine(RepoRoot, "src", "Protocol", "Schema");
        var inputs = Directory.GetFiles(schemaDir, "*.proto")
            .Append(Path.Combine(schemaDir, "registry-order.txt"))
            .Append(Path.Combine(schemaDir, "pools.txt"));
        // Any edit to a schema input, even to a comment in it, changes the digest and fails here
        // until the code is generated again.
        Assert.Equal(GamePBSerializer.SchemaDigest, Digest(inputs));

        var testDir = Path.Combine(RepoRoot, "tests", "Protocol.Tests", "TestSchema");
        var testInputs = Directory.GetFiles(testDir, "*.proto")
            .Append(Path.Combine(testDir, "registry-order.txt"))
            .Append(Path.Combine(testDir, "pools.txt"))
            .Append(Path.Combine(schemaDir, "options.proto"));
        // The test codec also takes in the main schema's options.proto, so editing that file makes
        // both generated codecs stale.
        Assert.Equal(TestPBSerializer.SchemaDigest, Digest(testInputs));
    }
}

/// <summary>The pool list against the generated pool classes.</summary>
public class PoolListTests
{
    [Fact]
    public void EveryListedRecordOfTheSchemaHasItsPoolClass()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoRoot, "src", "Protocol", "Schema", "pools.txt"))
            .Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        // The first word of a line is its kind and the second a record name; pool and hotfix lines
        // are counted separately.
        var pooled = lines.Where(l => l[0] == "pool").Select(l => l[1]).ToList();
        Assert.Equal(220, pooled.Count);
        Assert.Equal(220, pooled.Distinct().Count());
        Assert.Equal(53, lines.Count(l => l[0] == "hotfix"));

        var assembly = typeof(GamePBSerializer).Assembly;
        // The list may name records that the assembly does not have; they are left out, and the
        // pool classes must match the rest exactly.
        var present = pooled.Where(n => assembly.GetType("PbProtocol." + n) != null).ToList();
        // Finds pools by their direct base class, not by name. ToDictionary throws if two pools
        // serve the same record.
        var poolClasses = assembly.GetTypes()
            .Where(t => t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(ProtoPoolBase<>))
            .ToDictionary(t => t.BaseType!.GetGenericArguments()[0].Name, t => t.Name);
        Assert.Equal(present.OrderBy(x => x, StringComparer.Ordinal), poolClasses.Keys.OrderBy(x => x, StringComparer.Ordinal));
        // The weaving test builds its expected method names from this same pattern, so a pool
        // under another name would break that list too.
        foreach (var (record, pool) in poolClasses) Assert.Equal(record + "Pool", pool);
    }
}
