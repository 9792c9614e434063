/*
 * Builds glTF models and PNG images in memory and lays out a throwaway content folder on disk for
 * them. A test creates the fixture, saves its model under Assets, then calls Library, which writes
 * the surrounding files and loads the folder. Primitive and Png are static and touch no disk: the
 * first adds buffers and accessors to a model the caller owns, the second returns finished file
 * bytes. Disposing the fixture deletes the folder with whatever the test put in it.
 */
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Reel.Core.Tests.Gltf;

/// <summary>Small glTF models written in code for the import tests, and a content folder to read them from.</summary>
internal sealed class GltfFixture : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("reel-gltf-model-").FullName;

    public string Content => Path.Combine(Root, "content");

    public string Assets => Path.Combine(Content, "assets");

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>A content folder with stock "lit" and "unlit" shader names, a recipe file and one empty scene.</summary>
    public ContentLibrary Library(string recipes)
    {
        // CreateDirectory accepts a folder that already exists, so a test may have saved its model
        // under Assets before this call.
        Directory.CreateDirectory(Path.Combine(Content, "shaders"));
        Directory.CreateDirectory(Assets);
        foreach (string shader in new[] { "lit", "unlit" })
        {
            File.WriteAllText(Path.Combine(Content, "shaders", shader + ".vs"), "uniform float _Fade; // default: 1\n");
            File.WriteAllText(Path.Combine(Content, "shaders", shader + ".fs"), "uniform vec4 _Color; // default: 1, 1, 1, 1\n");
        }

        File.WriteAllText(Path.Combine(Assets, "models.yaml"), recipes);
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.WriteAllText(Path.Combine(Content, "scenes", "only.yaml"), "nodes:\n  - name: Camera\n");
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - only\n");
        // Loading comes last because the library is read from the files written above.
        return ContentLibrary.Load(Content);
    }

    /// <summary>A triangle primitive with positions, normals, optional texture coordinate sets, joints and weights.</summary>
    public static MeshPrimitive Primitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, SharpGLTF.Schema2.Material? material, Vector3[] positions, uint[] indices,
        Vector2[]? uv0 = null, Vector2[]? uv1 = null, Vector4[]? joints = null, Vector4[]? weights = null)
    {
        MeshPrimitive p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Floats(model, positions, DimensionType.VEC3));
        // Each vertex gets the normal +Z whatever its triangle's real facing, so tests that care
        // about normals should lay their triangles in the XY plane.
        p.SetVertexAccessor("NORMAL", Floats(model, Enumerable.Repeat(Vector3.UnitZ, positions.Length).ToArray(), DimensionType.VEC3));
        if (uv0 is not null)
        {
            p.SetVertexAccessor("TEXCOORD_0", Floats(model, uv0, DimensionType.VEC2));
        }

        if (uv1 is not null)
        {
            p.SetVertexAccessor("TEXCOORD_1", Floats(model, uv1, DimensionType.VEC2));
        }

        // Joints and weights are written only as a pair; giving one without the other leaves the
        // primitive unskinned.
        if (joints is not null && weights is not null)
        {
            // glTF stores joint indices as unsigned bytes or shorts, not floats, so each component
            // is narrowed to a ushort: four of them make 8 bytes per vertex.
            byte[] jointBytes = joints.SelectMany(j => new[] { (ushort)j.X, (ushort)j.Y, (ushort)j.Z, (ushort)j.W }).SelectMany(BitConverter.GetBytes).ToArray();
            BufferView jv = model.UseBufferView(jointBytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
            Accessor ja = model.CreateAccessor();
            ja.SetVertexData(jv, 0, joints.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            p.SetVertexAccessor("JOINTS_0", ja);
            p.SetVertexAccessor("WEIGHTS_0", Floats(model, weights, DimensionType.VEC4));
        }

        BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        Accessor ix = model.CreateAccessor();
        ix.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        p.SetIndexAccessor(ix);
        if (material is not null)
        {
            p.Material = material;
        }

        return p;
    }

    /// <summary>
    /// Copies the values as tightly packed floats into a buffer view of their own. T must match
    /// dims, as Vector3 (12 bytes) matches VEC3, because the accessor trusts the count and format
    /// it is given.
    /// </summary>
    private static Accessor Floats<T>(ModelRoot model, T[] values, DimensionType dims)
        where T : unmanaged
    {
        BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        Accessor a = model.CreateAccessor();
        a.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dims, EncodingType.FLOAT, false));
        return a;
    }

    /// <summary>An RGBA PNG of <paramref name="width"/> × rows, rows listed from the top as image files list them.</summary>
    public static byte[] Png(int width, params uint[][] rowsRgba)
    {
        using var raw = new MemoryStream();
        foreach (uint[] row in rowsRgba)
        {
            // Each PNG scanline starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            foreach (uint px in row)
            {
                // A pixel is written as 0xRRGGBBAA from the high byte down: 0xFF800040 becomes FF
                // 80 00 40.
                raw.Write([(byte)(px >> 24), (byte)(px >> 16), (byte)(px >> 8), (byte)px]);
            }
        }

        using var zipped = new MemoryStream();
        // The compressor must be disposed before zipped is read, since that writes the last block
        // and the checksum; leaveOpen keeps the target stream usable afterwards.
        using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        WriteBig(header, 0, (uint)width);
        WriteBig(header, 4, (uint)rowsRgba.Length);
        // Eight bits per channel and colour type 6 (RGB with alpha). The three header bytes left
        // at zero select deflate, the standard filter set and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data; that is
    /// why the two are joined into one body first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] len = new byte[4];
        WriteBig(len, 0, (uint)data.Length);
        s.Write(len);
        byte[] body = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(body);
        byte[] crc = new byte[4];
        WriteBig(crc, 0, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// PNG integers are big-endian: 0x01020304 is stored as 01 02 03 04.
    /// </summary>
    private static void WriteBig(byte[] into, int at, uint v)
    {
        into[at] = (byte)(v >> 24);
        into[at + 1] = (byte)(v >> 16);
        into[at + 2] = (byte)(v >> 8);
        into[at + 3] = (byte)v;
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG asks for, starting from all ones and inverted at the end. For
    /// the empty IEND chunk, whose body is just the four type letters, it gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}
