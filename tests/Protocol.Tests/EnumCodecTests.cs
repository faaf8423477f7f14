/*
 * Tests enumeration values encoded on their own, outside a record, as a single varint in field 1.
 * EncodeWhole goes through the codec, while DecodeWhole builds the input bytes by hand, so numbers
 * that the encoder would refuse can still be offered to the decoder. The theory compares against
 * member lists written out in the table; the last sweep takes the members from the enumeration
 * types themselves.
 */
using PbProtocol;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>Whole enumeration values through the codec: only members pass, both ways.</summary>
public class EnumCodecTests
{
    private static byte[] EncodeWhole(object value) => GameCodec.ToArray(value);

    /// <summary>
    /// Sign-extends the number to 64 bits, then writes seven bits per byte, lowest first, with the
    /// high bit set on all but the last. 4609 gives 08 81 24: its low seven bits are 1, and 36
    /// remains. -1 gives nine FF bytes and a closing 01.
    /// </summary>
    private static object DecodeWhole(Type type, int number)
    {
        var bytes = new List<byte> { 0x08 };
        ulong v = unchecked((ulong)(long)number);
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
        return GameCodec.Deserialize(type, bytes.ToArray());
    }

    [Fact]
    public void WholeValuesTravelAsFieldOne()
    {
        Assert.Equal("08 0F", ToHex(EncodeWhole(EServiceType.LobbyService)));
        Assert.Equal("08 FF FF FF FF FF FF FF FF FF 01", ToHex(EncodeWhole(ECommonMsgId.MsgId_LuaSessionMsg)));
        Assert.Equal(EActorStatus.EActorStatus_Stop, DecodeWhole(typeof(EActorStatus), 7));
        Assert.Equal(ECommonMsgId.MsgId_LuaSessionMsg, DecodeWhole(typeof(ECommonMsgId), -1));
    }

    /// <summary>
    /// Sizing doesn't check membership, so 18 still gets a size, and the check comes only once the
    /// header is in the buffer. A caller that catches this error must therefore treat the buffer as
    /// partly written.
    /// </summary>
    [Fact]
    public void NonMemberIsRefusedAfterTheHeaderIsWritten()
    {
        var value = (EServiceType)18;
        int key = GameCodec.GetKeyImpl(typeof(EServiceType));
        var buffer = new byte[GameCodec.SizeOfKey(key, value)];
        var ex = Assert.Throws<PbCodecException>(() => GameCodec.Serialize(key, value, buffer));
        Assert.Equal(PbCodecError.NotAMember, ex.Error);
        Assert.Equal(0x08, buffer[0]);
        Assert.Equal(PbCodecError.NotAMember, Assert.Throws<PbCodecException>(() => DecodeWhole(typeof(EServiceType), 18)).Error);
    }

    // Value sets checked against the published member lists, including gaps and flag combinations.
    public static TheoryData<Type, int[], int[]> MemberCases() => new()
    {
        { typeof(EServiceType), [0, 1, 17, 19], [18, 20, -1] },
        { typeof(EErrorMsgCode), [0, 41, 50, 59, 61], [42, 43, 44, 45, 46, 47, 48, 49, 60, 62] },
        { typeof(EActorInfoParseType), [0, 1, 2, 4, 8, 16, 32, 64, 128, 256, 511], [3, 5, 510, 512] },
        { typeof(ESkillType), [0, 1, 2, 4, 8], [3, 5, 6, 7, 9, 15] },
        { typeof(EActionDataMask), [1, 2, 4], [0, 3, 5, 6, 7] },
        { typeof(ERedisCmdId), [0, 1, 3, 9], [2, 10] },
        { typeof(EAliyunLogType), [1001, 1007, 1010, 1023], [0, 1008, 1009, 1024] },
        { typeof(EActionType), [0, 1, 14, 15, 16, 18, 21, 23, 26, 27, 36], [2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 17, 19, 20, 22, 24, 25, 28, 29, 30, 31, 32, 33, 34, 35, 37] },
        { typeof(EActorStatus), [1, 7], [0, 8] },
        { typeof(EAchievementState), [1, 2, 3], [0, 4] },
        { typeof(EBattleRsultType), [1, 3], [0, 4] },
        { typeof(ELoginBonusState), [1, 3], [0, 4] },
        { typeof(EForbiddenType), [41, 44], [0, 40, 45] },
        { typeof(ECountryFlag), [1, 6], [0, 7] },
        { typeof(EAssetTypeInPool), [1, 3], [0, 4] },
        { typeof(EVelmoraLogType), [114, 146, 147, 1001], [0, 115, 148] },
        { typeof(ECommonMsgId), [-1, 0, 1, 2, 3], [-2, 4] },
        { typeof(MSGID_SERVICE_BATTLE), [257, 259, 261, 296], [256, 260, 263, 264, 267, 268, 270, 271, 272, 275, 284, 287, 297] },
        { typeof(MSGID_SERVICE_REDIS), [4609, 4629], [4608, 4630, 18 * 256 + 22] },
    };

    [Theory]
    [MemberData(nameof(MemberCases))]
    public void AcceptsExactlyTheMembers(Type type, int[] members, int[] others)
    {
        foreach (int m in members)
        {
            Assert.Equal(m, (int)DecodeWhole(type, m));
            // Unboxing straight to int works only while the enumeration's underlying type is int;
            // another underlying type would fail the cast here.
            Assert.Equal(m, (int)(object)GameCodec.Deserialize(type, EncodeWhole(Enum.ToObject(type, m))));
        }
        foreach (int o in others)
        {
            Assert.Equal(PbCodecError.NotAMember, Assert.Throws<PbCodecException>(() => DecodeWhole(type, o)).Error);
            // Enum.ToObject builds a value even for an undeclared number, which leaves the refusal
            // to the codec.
            Assert.Equal(PbCodecError.NotAMember, Assert.Throws<PbCodecException>(() => EncodeWhole(Enum.ToObject(type, o))).Error);
        }
    }

    [Fact]
    public void EveryEnumerationAcceptsItsDeclaredMembersOnly()
    {
        // The fixed seed keeps the probes the same between runs on one runtime, so a failure can
        // be repeated.
        var rng = new Random(7);
        foreach (var type in GamePBSerializer.RegisteredTypes.Where(t => t.IsEnum))
        {
            var values = Enum.GetValues(type).Cast<object>().Select(v => (int)v).ToHashSet();
            // Tries each member with both neighbours, where an off-by-one in a range check would
            // show, plus twenty numbers from -5 to 4999. A neighbour may itself be a member, so
            // each probe is looked up in the set before deciding what to expect.
            var probes = values.SelectMany(v => new[] { v - 1, v, v + 1 }).Concat(Enumerable.Range(0, 20).Select(_ => rng.Next(-5, 5000)));
            foreach (int p in probes)
            {
                if (values.Contains(p)) Assert.Equal(p, (int)DecodeWhole(type, p));
                else Assert.Throws<PbCodecException>(() => DecodeWhole(type, p));
            }
        }
    }

    /// <summary>
    /// Unlike a scalar field in a record, where the later occurrence wins, a whole value may occur
    /// only once. Empty input is refused rather than read as 0, and so is field 2 in place of field
    /// 1.
    /// </summary>
    [Fact]
    public void WholeValueInputMustBeOneField()
    {
        Assert.Throws<PbCodecException>(() => GameCodec.Deserialize(typeof(EServiceType), ReadOnlySpan<byte>.Empty));
        Assert.Throws<PbCodecException>(() => GameCodec.Deserialize(typeof(EServiceType), Hex("08 01 08 02")));
        Assert.Throws<PbCodecException>(() => GameCodec.Deserialize(typeof(EServiceType), Hex("10 01")));
    }
}
