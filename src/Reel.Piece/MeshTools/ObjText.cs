using System.Text;
using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Writes a mesh as single-group OBJ text: the group line, positions, an empty line, normals, an empty line,
/// texture coordinates, then per sub-mesh an empty line, "usemtl" and "usemap" lines and its faces. Numbers are
/// written in the invariant culture, so the text reads back the same wherever it was written.
/// </summary>
internal static class ObjText
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Lines are gathered into one chunk and handed to the writer a chunk at a time; the longest line of
    // numbers ("f" with nine ten-digit indices, or "v" with three exponent-form floats) is far below the margin.
    private const int ChunkSize = 1 << 15;
    private const int LineMargin = 256;

    /// <summary>
    /// Writes <paramref name="filename"/> whole as UTF-8 without a byte-order mark: the file takes its place only
    /// once complete, so a failed write (the failure reaches the caller) leaves an older file as it was.
    /// </summary>
    public static void WriteFile(string filename, Mesh mesh, string groupName, bool mirrored, string[] materialNames)
    {
        using AtomicFile file = AtomicFile.Create(filename, createFolder: false);
        using (var writer = new StreamWriter(file.Stream, Utf8NoMark, bufferSize: 1 << 16, leaveOpen: true))
        {
            Write(writer, mesh, groupName, mirrored, materialNames);
        }

        file.Commit();
    }

    /// <summary>The text as one string.</summary>
    public static string ToText(Mesh mesh, string groupName, bool mirrored, string[] materialNames)
    {
        var builder = new StringBuilder(EstimateLength(mesh));
        using var writer = new StringWriter(builder, System.Globalization.CultureInfo.InvariantCulture);
        Write(writer, mesh, groupName, mirrored, materialNames);
        return builder.ToString();
    }

    /// <summary>
    /// Writes the text of <paramref name="mesh"/>. The mirrored form negates x of every position and reverses
    /// the corners of every triangle, which keeps the faces' fronts outward in the reflected model; normals and
    /// texture coordinates are written as stored. <paramref name="materialNames"/> holds one name per sub-mesh.
    /// </summary>
    public static void Write(TextWriter writer, Mesh mesh, string groupName, bool mirrored, string[] materialNames)
    {
        char[] chunk = new char[ChunkSize];
        int pos = 0;

        Text(writer, chunk, ref pos, "g ");
        Text(writer, chunk, ref pos, groupName);
        Text(writer, chunk, ref pos, "\n");

        ReadOnlySpan<Vec3> vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vec3 p = vertices[i];
            Reserve(writer, chunk, ref pos);
            Line3(chunk, ref pos, 'v', mirrored ? -p.X : p.X, p.Y, p.Z);
        }

        Text(writer, chunk, ref pos, "\n");

        ReadOnlySpan<Vec3> normals = mesh.Normals;
        for (int i = 0; i < normals.Length; i++)
        {
            Vec3 n = normals[i];
            Reserve(writer, chunk, ref pos);
            chunk[pos++] = 'v';
            Line3(chunk, ref pos, 'n', n.X, n.Y, n.Z);
        }

        Text(writer, chunk, ref pos, "\n");

        ReadOnlySpan<Vec2> uv = mesh.UV;
        for (int i = 0; i < uv.Length; i++)
        {
            Reserve(writer, chunk, ref pos);
            chunk[pos++] = 'v';
            chunk[pos++] = 't';
            chunk[pos++] = ' ';
            Float(chunk, ref pos, uv[i].X);
            chunk[pos++] = ' ';
            Float(chunk, ref pos, uv[i].Y);
            chunk[pos++] = '\n';
        }

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            Text(writer, chunk, ref pos, "\nusemtl ");
            Text(writer, chunk, ref pos, materialNames[s]);
            Text(writer, chunk, ref pos, "\nusemap ");
            Text(writer, chunk, ref pos, materialNames[s]);
            Text(writer, chunk, ref pos, "\n");

            ReadOnlySpan<int> tri = mesh.GetIndices(s);
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                Reserve(writer, chunk, ref pos);
                chunk[pos++] = 'f';
                if (mirrored)
                {
                    Corner(chunk, ref pos, tri[t + 2]);
                    Corner(chunk, ref pos, tri[t + 1]);
                    Corner(chunk, ref pos, tri[t]);
                }
                else
                {
                    Corner(chunk, ref pos, tri[t]);
                    Corner(chunk, ref pos, tri[t + 1]);
                    Corner(chunk, ref pos, tri[t + 2]);
                }

                chunk[pos++] = '\n';
            }
        }

        writer.Write(chunk, 0, pos);
        writer.Flush();
    }

    private static void Reserve(TextWriter writer, char[] chunk, ref int pos)
    {
        if (pos > chunk.Length - LineMargin)
        {
            writer.Write(chunk, 0, pos);
            pos = 0;
        }
    }

    private static void Text(TextWriter writer, char[] chunk, ref int pos, string text)
    {
        if (pos + text.Length > chunk.Length)
        {
            writer.Write(chunk, 0, pos);
            pos = 0;
            if (text.Length > chunk.Length)
            {
                writer.Write(text);
                return;
            }
        }

        text.CopyTo(0, chunk, pos, text.Length);
        pos += text.Length;
    }

    /// <summary>Appends kind, " x y z" and a line feed; the caller has written any leading letters.</summary>
    private static void Line3(char[] chunk, ref int pos, char kind, float x, float y, float z)
    {
        chunk[pos++] = kind;
        chunk[pos++] = ' ';
        Float(chunk, ref pos, x);
        chunk[pos++] = ' ';
        Float(chunk, ref pos, y);
        chunk[pos++] = ' ';
        Float(chunk, ref pos, z);
        chunk[pos++] = '\n';
    }

    private static void Float(char[] chunk, ref int pos, float value)
    {
        // Negating a zero coordinate gives -0, which is not negative and gets no minus sign.
        if (value == 0f)
        {
            value = 0f;
        }

        NumberText.TryFormat(value, chunk.AsSpan(pos), out int written);
        pos += written;
    }

    /// <summary>Appends " n/n/n" with n the vertex index plus 1, as position, texture-coordinate and normal index.</summary>
    private static void Corner(char[] chunk, ref int pos, int index)
    {
        long number = (long)index + 1;
        chunk[pos++] = ' ';
        int start = pos;
        number.TryFormat(chunk.AsSpan(pos), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        pos += written;
        for (int k = 0; k < 2; k++)
        {
            chunk[pos++] = '/';
            chunk.AsSpan(start, written).CopyTo(chunk.AsSpan(pos));
            pos += written;
        }
    }

    private static int EstimateLength(Mesh mesh)
    {
        long estimate = 64 + (long)mesh.VertexCount * 40 + (long)mesh.Normals.Length * 32 + (long)mesh.UV.Length * 24;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            estimate += 64 + (long)mesh.GetIndices(s).Length * 22;
        }

        // Only a hint for the first buffer; past this the builder grows on its own.
        return (int)Math.Min(estimate, 1 << 28);
    }
}
