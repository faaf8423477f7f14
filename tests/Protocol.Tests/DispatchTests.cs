/*
 * Checks the layer that turns a type into an integer key and encodes or decodes by that key.
 * GetKeyImpl gives -1 for a type that isn't registered; the by-key calls quietly do nothing for a
 * key outside the registry, but throw a PbCodecException when a valid key meets an object that
 * doesn't fit it.
 */
using PbProtocol;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>Type keys and the dispatch by key.</summary>
public class DispatchTests
{
    private sealed class DerivedEmpty : EmptyMsg
    {
    }

    [Fact]
    public void KeysOfRegisteredAndDerivedTypes()
    {
        Assert.True(GameCodec.GetKeyImpl(typeof(EmptyMsg)) >= 0);
        Assert.Equal(-1, GameCodec.GetKeyImpl(typeof(DerivedEmpty)));
        Assert.Equal(-1, GameCodec.GetKeyImpl(typeof(string)));
    }

    /// <summary>
    /// Valid keys run from 0 to the number of registered types minus one, so -1 and that number are
    /// the nearest keys outside. The empty span also proves that Serialize writes nothing, as there
    /// is no room for a single byte.
    /// </summary>
    [Fact]
    public void KeysOutsideTheRegistryDoNothing()
    {
        int max = GamePBSerializer.RegisteredTypes.Length;
        foreach (int key in new[] { -1, max })
        {
            Assert.Equal(0, GameCodec.SizeOfKey(key, new EmptyMsg()));
            GameCodec.Serialize(key, new EmptyMsg(), Span<byte>.Empty);
            Assert.Null(GameCodec.Deserialize(key, null, Hex("08 01")));
        }
    }

    /// <summary>
    /// Encoding is stricter than decoding: a DerivedEmpty is refused when sized but accepted as the
    /// target to fill. Enumerations have no such leniency, and the holder passed in only has its
    /// type checked; the result is the decoded LobbyService, not the BattleService given. Size 2 is
    /// the header 08 plus one byte for 15.
    /// </summary>
    [Fact]
    public void DispatchChecksTheObjectAgainstTheKey()
    {
        int key = GameCodec.GetKeyImpl(typeof(EmptyMsg));
        Assert.Equal(PbCodecError.WrongType, Assert.Throws<PbCodecException>(() => GameCodec.SizeOfKey(key, "x")).Error);
        Assert.Equal(PbCodecError.SubType, Assert.Throws<PbCodecException>(() => GameCodec.SizeOfKey(key, new DerivedEmpty())).Error);
        Assert.Equal(PbCodecError.NullRecord, Assert.Throws<PbCodecException>(() => GameCodec.SizeOfKey(key, null)).Error);
        Assert.Equal(PbCodecError.WrongType, Assert.Throws<PbCodecException>(() => GameCodec.Deserialize(key, "x", [])).Error);

        // Decoding into a given object fills that object, also one of a derived type.
        var target = new DerivedEmpty();
        Assert.Same(target, GameCodec.Deserialize(key, target, Hex("08 01")));
        Assert.Equal("08 01", ToHex(((IPbRecord)target).GetExtensionObject(false)!.Bytes));

        int enumKey = GameCodec.GetKeyImpl(typeof(EServiceType));
        Assert.Equal(PbCodecError.NullRecord, Assert.Throws<PbCodecException>(() => GameCodec.SizeOfKey(enumKey, null)).Error);
        Assert.Equal(PbCodecError.WrongType, Assert.Throws<PbCodecException>(() => GameCodec.SizeOfKey(enumKey, 5L)).Error);
        Assert.Equal(2, GameCodec.SizeOfKey(enumKey, EServiceType.LobbyService));
        // Only a value of exactly the key's enumeration passes, on the way out and as the holder on the way in.
        Assert.Equal(PbCodecError.WrongType, Assert.Throws<PbCodecException>(() => GameCodec.SizeOfKey(enumKey, 15)).Error);
        Assert.Equal(PbCodecError.WrongType, Assert.Throws<PbCodecException>(() => GameCodec.Serialize(enumKey, EConnectStatus.EConnectStatus_Connected, new byte[2])).Error);
        Assert.Equal(PbCodecError.WrongType, Assert.Throws<PbCodecException>(() => GameCodec.Deserialize(enumKey, EConnectStatus.EConnectStatus_Connected, Hex("08 0F"))).Error);
        Assert.Equal(EServiceType.LobbyService, GameCodec.Deserialize(enumKey, EServiceType.BattleService, Hex("08 0F")));
    }

    [Fact]
    public void DecodingWithoutObjectAlwaysMakesANewRecord()
    {
        var a = GameCodec.Deserialize(typeof(EmptyMsg), ReadOnlySpan<byte>.Empty);
        var b = GameCodec.Deserialize(typeof(EmptyMsg), ReadOnlySpan<byte>.Empty);
        Assert.IsType<EmptyMsg>(a);
        Assert.NotSame(a, b);
        // Decoding by type throws for an unregistered type, unlike decoding by an unknown key,
        // which returns null.
        Assert.Equal(PbCodecError.UnknownType, Assert.Throws<PbCodecException>(() => GameCodec.Deserialize(typeof(DerivedEmpty), [])).Error);
    }

    /// <summary>
    /// The fields survive as raw bytes, here a varint in field 1 and the text \"abc\" in field 2,
    /// and a new record has none to write.
    /// </summary>
    [Fact]
    public void EmptyMsgKeepsEveryField()
    {
        var bytes = Hex("08 01 12 03 61 62 63");
        var record = GameCodec.Deserialize(typeof(EmptyMsg), bytes);
        Assert.Equal(ToHex(bytes), Encode(GameCodec, record));
        Assert.Equal("", Encode(GameCodec, new EmptyMsg()));
    }
}
