using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace HotfixWeaver;

/// <summary>Reads the index list that a marked-only weave embeds, without loading the assembly.</summary>
internal static class IndexResource
{
    /// <summary>The text of the embedded resource <paramref name="name"/> of the file, or null when it has none or is no assembly.</summary>
    public static string? Read(string file, string name)
    {
        try
        {
            using FileStream stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata || pe.PEHeaders.CorHeader is not { } header)
                return null;
            MetadataReader metadata = pe.GetMetadataReader();
            foreach (ManifestResourceHandle handle in metadata.ManifestResources)
            {
                ManifestResource resource = metadata.GetManifestResource(handle);
                if (!resource.Implementation.IsNil || !metadata.StringComparer.Equals(resource.Name, name))
                    continue;
                BlobReader reader = pe.GetSectionData(header.ResourcesDirectory.RelativeVirtualAddress + (int)resource.Offset).GetReader();
                int length = reader.ReadInt32();
                return Encoding.UTF8.GetString(reader.ReadBytes(length));
            }
        }
        catch (BadImageFormatException)
        {
            // Not an assembly: nothing to read.
        }
        return null;
    }
}
