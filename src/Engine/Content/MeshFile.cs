/*
 * Converts a Mesh to a flat binary layout and back. Write and ReadMesh go through the same
 * sections in the same order, with no section table or offsets, so a change to one needs the
 * matching change in the other. The public Read wraps ReadMesh and turns its exceptions into an
 * error text. ReadMesh relies on Count and Need, which compare claimed sizes with the remaining
 * bytes before arrays are allocated, and on Finite, which refuses NaN and infinity.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The binary mesh format the content builder writes (".mesh"): the magic "KMSH", a version,
/// flags naming the vertex channels present, the name, the vertex channels, the sub-meshes'
/// index lists, bind poses, blend shapes and bounds; little-endian throughout. Reading checks
/// every count against the bytes left and every index against the vertex count, so a damaged
/// file is refused with a reason instead of producing a broken mesh.
/// </summary>
public static class MeshFile
{
    private static readonly byte[] Magic = "KMSH"u8.ToArray();
    /// <summary>
    /// ReadMesh accepts exactly this number, so files written under another version are refused.
    /// </summary>
    private const ushort FormatVersion = 1;
    /// <summary>
    /// The largest vertex count ReadMesh accepts: 4,194,304.
    /// </summary>
    private const int MaxVertices = 1 << 22;

    /// <summary>
    /// These bit values are stored in the file, so changing one alters the meaning of existing
    /// data. A new channel also needs a wider mask in ReadMesh, which now allows the six bits that
    /// add up to 63.
    /// </summary>
    [Flags]
    private enum Channels : ushort
    {
        None = 0,
        Normals = 1,
        Tangents = 2,
        Uvs = 4,
        Uvs2 = 8,
        Colors = 16,
        BoneWeights = 32,
    }

    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        var channels = Channels.None;
        // A channel is stored only when it has one value per vertex, because the file keeps no
        // separate length for it; an array of another length is left out. The test for n > 0 keeps
        // an empty mesh from flagging its empty arrays.
        if (mesh.Normals.Length == n && n > 0) channels |= Channels.Normals;
        if (mesh.Tangents.Length == n && n > 0) channels |= Channels.Tangents;
        if (mesh.Uvs.Length == n && n > 0) channels |= Channels.Uvs;
        if (mesh.Uvs2.Length == n && n > 0) channels |= Channels.Uvs2;
        if (mesh.Colors.Length == n && n > 0) channels |= Channels.Colors;
        if (mesh.BoneWeights.Length == n && n > 0) channels |= Channels.BoneWeights;

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write((ushort)channels);
        // BinaryWriter puts a length before the UTF-8 bytes, and ReadString depends on that
        // prefix.
        w.Write(mesh.Name ?? string.Empty);
        w.Write(n);
        foreach (var v in mesh.Vertices) Write(w, v);
        if (channels.HasFlag(Channels.Normals)) foreach (var v in mesh.Normals) Write(w, v);
        if (channels.HasFlag(Channels.Tangents)) foreach (var v in mesh.Tangents) Write(w, v);
        if (channels.HasFlag(Channels.Uvs)) foreach (var v in mesh.Uvs) Write(w, v);
        if (channels.HasFlag(Channels.Uvs2)) foreach (var v in mesh.Uvs2) Write(w, v);
        if (channels.HasFlag(Channels.Colors)) foreach (var c in mesh.Colors) Write(w, new Vector4(c.R, c.G, c.B, c.A));
        if (channels.HasFlag(Channels.BoneWeights))
        {
            foreach (var b in mesh.BoneWeights)
            {
                // Four integers and four floats make 32 bytes per vertex, the size ReadMesh asks
                // Need for.
                w.Write(b.BoneIndex0);
                w.Write(b.BoneIndex1);
                w.Write(b.BoneIndex2);
                w.Write(b.BoneIndex3);
                w.Write(b.Weight0);
                w.Write(b.Weight1);
                w.Write(b.Weight2);
                w.Write(b.Weight3);
            }
        }
        w.Write(mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            w.Write(tris.Length);
            foreach (int i in tris) w.Write(i);
        }
        w.Write(mesh.BindPoses.Length);
        foreach (var m in mesh.BindPoses)
        {
            // Matrices are stored row by row, 16 floats each; ReadMesh fills them in the same
            // order.
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++) w.Write(m[r, c]);
            }
        }
        w.Write(mesh.BlendShapeCount);
        // One set of buffers, sized to the vertex count, is reused for all frames, so each frame
        // must be written out before the next is fetched.
        var dv = new Vector3[n];
        var dn = new Vector3[n];
        var dt = new Vector3[n];
        for (int s = 0; s < mesh.BlendShapeCount; s++)
        {
            w.Write(mesh.GetBlendShapeName(s));
            int frames = mesh.GetBlendShapeFrameCount(s);
            w.Write(frames);
            for (int f = 0; f < frames; f++)
            {
                w.Write(mesh.GetBlendShapeFrameWeight(s, f));
                mesh.GetBlendShapeFrameVertices(s, f, dv, dn, dt);
                foreach (var v in dv) Write(w, v);
                foreach (var v in dn) Write(w, v);
                foreach (var v in dt) Write(w, v);
            }
        }
        Write(w, mesh.Bounds.Center);
        Write(w, mesh.Bounds.Extents);
        // The writer is still open at this point, so it is flushed before the bytes are copied
        // out.
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>The mesh in the data, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static Mesh? Read(byte[] data, out string? error)
    {
        // Null data throws to the caller; it is not reported through error.
        ArgumentNullException.ThrowIfNull(data);
        error = null;
        try
        {
            return ReadMesh(data);
        }
        catch (EndOfStreamException)
        {
            // Raised by Need when a claimed size exceeds the bytes left, and by BinaryReader when
            // it runs off the end.
            error = "the mesh data is truncated";
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
        catch (DecoderFallbackException)
        {
            error = "a name is not valid text";
        }
        catch (ArgumentException e)
        {
            error = e.Message;
        }
        return null;
    }

    private static Mesh ReadMesh(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        // Eight bytes cover the magic (4), the version (2) and the channel flags (2), so those
        // reads cannot run past the end.
        if (data.Length < 8 || !data.AsSpan(0, 4).SequenceEqual(Magic)) throw new FormatException("not a mesh file");
        r.ReadBytes(4);
        ushort version = r.ReadUInt16();
        if (version != FormatVersion) throw new FormatException($"mesh format version {version} is not supported");
        var channels = (Channels)r.ReadUInt16();
        // An unknown bit would mean extra data of unknown size, after which later sections could
        // not be located.
        if ((channels & ~(Channels)63) != 0) throw new FormatException("unknown vertex channels");
        var mesh = new Mesh { Name = r.ReadString() };
        // A position takes three floats, 12 bytes, so a count of 1000 needs at least 12,000 bytes
        // to follow. The later channel, index and blend shape reads all depend on this count.
        int n = Count(r, MaxVertices, 12, "vertex");
        mesh.Vertices = ReadVector3s(r, n);
        if (channels.HasFlag(Channels.Normals)) mesh.Normals = ReadVector3s(r, n);
        if (channels.HasFlag(Channels.Tangents)) mesh.Tangents = ReadVector4s(r, n);
        if (channels.HasFlag(Channels.Uvs)) mesh.Uvs = ReadVector2s(r, n);
        if (channels.HasFlag(Channels.Uvs2)) mesh.Uvs2 = ReadVector2s(r, n);
        if (channels.HasFlag(Channels.Colors))
        {
            var colors = new Color[n];
            for (int i = 0; i < n; i++) colors[i] = new Color(Finite(r), Finite(r), Finite(r), Finite(r));
            mesh.Colors = colors;
        }
        if (channels.HasFlag(Channels.BoneWeights))
        {
            // The product is checked once for the whole channel, before the array is allocated.
            Need(r, (long)n * 32);
            var weights = new BoneWeight[n];
            for (int i = 0; i < n; i++)
            {
                var w = default(BoneWeight);
                w.BoneIndex0 = BoneIndex(r);
                w.BoneIndex1 = BoneIndex(r);
                w.BoneIndex2 = BoneIndex(r);
                w.BoneIndex3 = BoneIndex(r);
                w.Weight0 = Finite(r);
                w.Weight1 = Finite(r);
                w.Weight2 = Finite(r);
                w.Weight3 = Finite(r);
                weights[i] = w;
            }
            mesh.BoneWeights = weights;
        }
        // Each sub-mesh needs at least the 4 bytes of its own index count.
        int subMeshes = Count(r, 1024, 4, "sub-mesh");
        if (subMeshes < 1) throw new FormatException("a mesh has at least one sub-mesh");
        // The count is set first because SetTriangles below addresses sub-meshes by number.
        mesh.SubMeshCount = subMeshes;
        for (int s = 0; s < subMeshes; s++)
        {
            // The limit keeps the byte size of the list within an int; in practice the bytes left
            // in the file set the tighter bound.
            int count = Count(r, int.MaxValue / 4, 4, "index");
            if (count % 3 != 0) throw new FormatException($"sub-mesh {s} holds {count} indices, not whole triangles");
            var tris = new int[count];
            for (int i = 0; i < count; i++)
            {
                int index = r.ReadInt32();
                // The unsigned cast catches both ends with one comparison: -1 becomes
                // 4,294,967,295 and fails like any index of n or more. With no vertices, every
                // index is refused.
                if ((uint)index >= (uint)n) throw new FormatException($"sub-mesh {s} names vertex {index} of {n}");
                tris[i] = index;
            }
            mesh.SetTriangles(tris, s);
        }
        // A bind pose is 16 floats, 64 bytes.
        int poses = Count(r, 1024, 64, "bind pose");
        var bind = new Matrix4x4[poses];
        for (int p = 0; p < poses; p++)
        {
            var m = new Matrix4x4();
            for (int row = 0; row < 4; row++)
            {
                for (int col = 0; col < 4; col++) m[row, col] = Finite(r);
            }
            bind[p] = m;
        }
        mesh.BindPoses = bind;
        // Bone indices can be checked only now, since the weights come before the bind poses in
        // the file. With 2 poses, indices 0 and 1 pass; with none, the Math.Max still lets index 0
        // through but refuses 1.
        foreach (var w in mesh.BoneWeights)
        {
            if (Math.Max(Math.Max(w.BoneIndex0, w.BoneIndex1), Math.Max(w.BoneIndex2, w.BoneIndex3)) >= Math.Max(poses, 1))
            {
                throw new FormatException($"a bone weight names bone {Math.Max(Math.Max(w.BoneIndex0, w.BoneIndex1), Math.Max(w.BoneIndex2, w.BoneIndex3))} of {poses}");
            }
        }
        int shapes = Count(r, 4096, 8, "blend shape");
        for (int s = 0; s < shapes; s++)
        {
            string name = r.ReadString();
            if (name.Length == 0) throw new FormatException($"blend shape {s} has no name");
            // A frame holds a weight (4 bytes) and three vectors of 12 bytes per vertex, so 100
            // vertices need 3604 bytes. The long constant matters: 256 frames at the vertex limit
            // come to more than an int can hold.
            int frames = Count(r, 256, 4 + 36L * n, "blend shape frame");
            for (int f = 0; f < frames; f++)
            {
                float weight = Finite(r);
                var dv = ReadVector3s(r, n);
                var dn = ReadVector3s(r, n);
                var dt = ReadVector3s(r, n);
                // Frames of one shape are added under the same name, in file order.
                mesh.AddBlendShapeFrame(name, weight, dv, dn, dt);
            }
        }
        var center = ReadVector3(r);
        var extents = ReadVector3(r);
        mesh.Bounds = new Bounds { Center = center, Extents = extents };
        // The mesh must end exactly where the data ends, so leftover bytes are treated as damage.
        if (r.BaseStream.Position != data.Length) throw new FormatException("unexpected bytes after the mesh");
        return mesh;
    }

    /// <summary>
    /// Reads an item count and checks it against the limit and then against the bytes left, so
    /// callers can size arrays by it. bytesEach is the least an item can take, and as a long it
    /// keeps the product from overflowing.
    /// </summary>
    private static int Count(BinaryReader r, int max, long bytesEach, string what)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > max) throw new FormatException($"{what} count {n} is out of range");
        Need(r, n * bytesEach);
        return n;
    }

    /// <summary>
    /// Throws when fewer bytes remain than asked for; it consumes nothing, so the position stays
    /// where it was.
    /// </summary>
    private static void Need(BinaryReader r, long bytes)
    {
        if (bytes > r.BaseStream.Length - r.BaseStream.Position) throw new EndOfStreamException();
    }

    /// <summary>
    /// Only the lower bound is tested here; ReadMesh tests the upper one after reading the bind
    /// poses.
    /// </summary>
    private static int BoneIndex(BinaryReader r)
    {
        int i = r.ReadInt32();
        if (i < 0) throw new FormatException($"bone index {i} is negative");
        return i;
    }

    private static float Finite(BinaryReader r)
    {
        float f = r.ReadSingle();
        if (!float.IsFinite(f)) throw new FormatException("a value is not a finite number");
        return f;
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the three reads yield X, Y and Z in the order
    /// Write stores them.
    /// </summary>
    private static Vector3 ReadVector3(BinaryReader r) => new(Finite(r), Finite(r), Finite(r));

    /// <summary>
    /// Checks the whole block before allocating; the long factor in the product avoids int
    /// overflow, as in the two readers that follow.
    /// </summary>
    private static Vector3[] ReadVector3s(BinaryReader r, int n)
    {
        Need(r, n * 12L);
        var a = new Vector3[n];
        for (int i = 0; i < n; i++) a[i] = ReadVector3(r);
        return a;
    }

    private static Vector4[] ReadVector4s(BinaryReader r, int n)
    {
        Need(r, n * 16L);
        var a = new Vector4[n];
        for (int i = 0; i < n; i++) a[i] = new Vector4(Finite(r), Finite(r), Finite(r), Finite(r));
        return a;
    }

    private static Vector2[] ReadVector2s(BinaryReader r, int n)
    {
        Need(r, n * 8L);
        var a = new Vector2[n];
        for (int i = 0; i < n; i++) a[i] = new Vector2(Finite(r), Finite(r));
        return a;
    }

    /// <summary>
    /// The overloads from here on store components as consecutive floats without a count, so the
    /// reader must know the vector size and number from the section it is in.
    /// </summary>
    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }
}
