using System.Text;

namespace ContentBuilder.Generators;

/// <summary>
/// The schema's descriptor module for the script-side codec: written from the text the protocol
/// generator compiled into the protocol library, so the scripts always describe the records the
/// native codec was built from.
/// </summary>
public static class LuaDescriptors
{
    /// <summary>The module "Protocol.Descriptors" among the scripts.</summary>
    public const string ModulePath = "TLua/Protocol/Descriptors.lua";

    public static void Add(SortedDictionary<string, byte[]> files) =>
        files[ModulePath] = Encoding.UTF8.GetBytes(PbProtocol.GamePBSerializerLuaModule.Source);
}
