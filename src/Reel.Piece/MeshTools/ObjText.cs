using System.Buffers;
using System.Globalization;
using System.Text;
using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Writes a mesh as single-group OBJ text: the group line, positions, an empty line, normals, an empty line,
/// texture coordinates, then per sub-mesh an empty line, "usemtl" and "usemap" lines and its faces. Numbers are
/// written in the invariant culture, so the text reads back the same wherever it was written.
/// </summary>
/// <remarks>
/// The text is made as UTF-8 bytes straight away, in pieces of a few thousand lines each. A large mesh has its
/// pieces formatted on the thread pool, a few ahead of the one being written, and written strictly in order, so
/// the text is the same as from one thread.
/// </remarks>
internal static class ObjText
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Lines per piece, and the most bytes any one line of numbers can take: "f" with three corners of three
    // eleven-character indices, or "vn" with three exponent-form floats, stay well below it.
    private const int LinesPerPiece = 4096;
    private const int MaxLineBytes = 128;

    // Below this many lines the pieces are formatted on the calling thread: handing them out would cost more.
    private const int ParallelFromLines = 1 << 16;

    /// <summary>
    /// Writes <paramref name="filename"/> whole as UTF-8 without a byte-order mark: the file takes its place only
    /// once complete, so a failed write (the failure reaches the caller) leaves an older file as it was.
    /// </summary>
    public static void WriteFile(string filename, Mesh mesh, string groupName, bool mirrored, string[] materialNames)
    {
        using AtomicFile file = AtomicFile.Create(filename, createFolder: false);
        Write(file.Stream, mesh, groupName, mirrored, materialNames);
        file.Commit();
    }

    /// <summary>The text as one string, decoded from the same bytes the file gets.</summary>
    public static string ToText(Mesh mesh, string groupName, bool mirrored, string[] materialNames)
    {
        var pieces = new List<Piece>();
        try
        {
            Produce(Plan(mesh, groupName, mirrored, materialNames), mesh, pieces.Add);
            int chars = 0;
            foreach (Piece p in pieces)
            {
                chars = checked(chars + Utf8NoMark.GetCharCount(p.Bytes, 0, p.Length));
            }

            return string.Create(chars, pieces, static (span, list) =>
            {
                int at = 0;
                foreach (Piece p in list)
                {
                    at += Utf8NoMark.GetChars(p.Bytes.AsSpan(0, p.Length), span[at..]);
                }
            });
        }
        finally
        {
            foreach (Piece p in pieces)
            {
                p.Return();
            }
        }
    }

    /// <summary>
    /// Writes the text of <paramref name="mesh"/> to <paramref name="output"/>. The mirrored form negates x of
    /// every position and reverses the corners of every triangle, which keeps the faces' fronts outward in the
    /// reflected model; normals and texture coordinates are written as stored. <paramref name="materialNames"/>
    /// holds one name per sub-mesh.
    /// </summary>
    public static void Write(Stream output, Mesh mesh, string groupName, bool mirrored, string[] materialNames)
    {
        Produce(Plan(mesh, groupName, mirrored, materialNames), mesh, piece =>
        {
            try
            {
                output.Write(piece.Bytes, 0, piece.Length);
            }
            finally
            {
                piece.Return();
            }
        });
        output.Flush();
    }

    private enum JobKind
    {
        Text,
        Positions,
        Normals,
        TextureCoordinates,
        Faces,
    }

    /// <summary>One piece of the text to make: a literal, or a run of lines of one kind.</summary>
    private readonly record struct Job(JobKind Kind, int Start, int Count, string? Text = null, int SubMesh = 0, bool Mirrored = false);

    /// <summary>Made bytes in a pooled buffer, handed on in text order; whoever takes it returns it.</summary>
    private readonly record struct Piece(byte[] Bytes, int Length)
    {
        public void Return() => ArrayPool<byte>.Shared.Return(Bytes);
    }

    /// <summary>The pieces of the text in order.</summary>
    private static List<Job> Plan(Mesh mesh, string groupName, bool mirrored, string[] materialNames)
    {
        var jobs = new List<Job> { new(JobKind.Text, 0, 0, "g " + groupName + "\n") };
        AddRuns(jobs, JobKind.Positions, mesh.Vertices.Length, 0, mirrored);
        jobs.Add(new Job(JobKind.Text, 0, 0, "\n"));
        AddRuns(jobs, JobKind.Normals, mesh.Normals.Length, 0, mirrored);
        jobs.Add(new Job(JobKind.Text, 0, 0, "\n"));
        AddRuns(jobs, JobKind.TextureCoordinates, mesh.UV.Length, 0, mirrored);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            jobs.Add(new Job(JobKind.Text, 0, 0, "\nusemtl " + materialNames[s] + "\nusemap " + materialNames[s] + "\n"));
            AddRuns(jobs, JobKind.Faces, mesh.GetIndices(s).Length / 3, s, mirrored);
        }

        return jobs;
    }

    private static void AddRuns(List<Job> jobs, JobKind kind, int lines, int subMesh, bool mirrored)
    {
        for (int start = 0; start < lines; start += LinesPerPiece)
        {
            jobs.Add(new Job(kind, start, Math.Min(LinesPerPiece, lines - start), null, subMesh, mirrored));
        }
    }

    /// <summary>
    /// Makes every job's bytes and hands them to <paramref name="take"/> in job order. A failure stops the
    /// run; pieces made but not handed on go back to the pool.
    /// </summary>
    private static void Produce(List<Job> jobs, Mesh mesh, Action<Piece> take)
    {
        long lines = 0;
        foreach (Job j in jobs)
        {
            lines += j.Count;
        }

        if (lines < ParallelFromLines)
        {
            foreach (Job j in jobs)
            {
                take(Make(j, mesh));
            }

            return;
        }

        // A few pieces ahead of the writer keep every core busy while memory stays bounded.
        int ahead = 2 * Environment.ProcessorCount;
        var pending = new Queue<Task<Piece>>(ahead + 1);
        int next = 0;
        try
        {
            while (next < jobs.Count || pending.Count > 0)
            {
                while (next < jobs.Count && pending.Count < ahead)
                {
                    Job job = jobs[next++];
                    pending.Enqueue(Task.Run(() => Make(job, mesh)));
                }

                take(pending.Dequeue().GetAwaiter().GetResult());
            }
        }
        finally
        {
            while (pending.Count > 0)
            {
                Task<Piece> t = pending.Dequeue();
                try
                {
                    t.GetAwaiter().GetResult().Return();
                }
#pragma warning disable CA1031 // The first failure is already on its way to the caller; later ones add nothing.
                catch (Exception)
#pragma warning restore CA1031
                {
                }
            }
        }
    }

    private static Piece Make(Job job, Mesh mesh)
    {
        if (job.Kind == JobKind.Text)
        {
            byte[] text = ArrayPool<byte>.Shared.Rent(Math.Max(1, Utf8NoMark.GetMaxByteCount(job.Text!.Length)));
            return new Piece(text, Utf8NoMark.GetBytes(job.Text, text));
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(job.Count * MaxLineBytes);
        Span<byte> b = buffer;
        int pos = 0;
        int end = job.Start + job.Count;
        switch (job.Kind)
        {
            case JobKind.Positions:
            {
                ReadOnlySpan<Vec3> vertices = mesh.Vertices;
                for (int i = job.Start; i < end; i++)
                {
                    Vec3 p = vertices[i];
                    b[pos++] = (byte)'v';
                    Line3(b, ref pos, job.Mirrored ? -p.X : p.X, p.Y, p.Z);
                }

                break;
            }

            case JobKind.Normals:
            {
                ReadOnlySpan<Vec3> normals = mesh.Normals;
                for (int i = job.Start; i < end; i++)
                {
                    Vec3 n = normals[i];
                    b[pos++] = (byte)'v';
                    b[pos++] = (byte)'n';
                    Line3(b, ref pos, n.X, n.Y, n.Z);
                }

                break;
            }

            case JobKind.TextureCoordinates:
            {
                ReadOnlySpan<Vec2> uv = mesh.UV;
                for (int i = job.Start; i < end; i++)
                {
                    b[pos++] = (byte)'v';
                    b[pos++] = (byte)'t';
                    b[pos++] = (byte)' ';
                    Float(b, ref pos, uv[i].X);
                    b[pos++] = (byte)' ';
                    Float(b, ref pos, uv[i].Y);
                    b[pos++] = (byte)'\n';
                }

                break;
            }

            case JobKind.Faces:
            {
                ReadOnlySpan<int> tri = mesh.GetIndices(job.SubMesh);
                for (int f = job.Start; f < end; f++)
                {
                    int t = 3 * f;
                    b[pos++] = (byte)'f';
                    if (job.Mirrored)
                    {
                        Corner(b, ref pos, tri[t + 2]);
                        Corner(b, ref pos, tri[t + 1]);
                        Corner(b, ref pos, tri[t]);
                    }
                    else
                    {
                        Corner(b, ref pos, tri[t]);
                        Corner(b, ref pos, tri[t + 1]);
                        Corner(b, ref pos, tri[t + 2]);
                    }

                    b[pos++] = (byte)'\n';
                }

                break;
            }
        }

        return new Piece(buffer, pos);
    }

    /// <summary>Appends " x y z" and a line feed; the caller has written the line's letters.</summary>
    private static void Line3(Span<byte> b, ref int pos, float x, float y, float z)
    {
        b[pos++] = (byte)' ';
        Float(b, ref pos, x);
        b[pos++] = (byte)' ';
        Float(b, ref pos, y);
        b[pos++] = (byte)' ';
        Float(b, ref pos, z);
        b[pos++] = (byte)'\n';
    }

    /// <summary>The general form with at most seven significant digits, byte for byte as <see cref="NumberText.Format(float)"/> writes it.</summary>
    private static void Float(Span<byte> b, ref int pos, float value)
    {
        // Negating a zero coordinate gives -0, which is not negative and gets no minus sign.
        if (value == 0f)
        {
            value = 0f;
        }

        pos += FloatText.Write(value, b[pos..]);
    }

    /// <summary>Appends " n/n/n" with n the vertex index plus 1, as position, texture-coordinate and normal index.</summary>
    private static void Corner(Span<byte> b, ref int pos, int index)
    {
        long number = (long)index + 1;
        b[pos++] = (byte)' ';
        int start = pos;
        number.TryFormat(b[pos..], out int written, default, CultureInfo.InvariantCulture);
        pos += written;
        for (int k = 0; k < 2; k++)
        {
            b[pos++] = (byte)'/';
            b.Slice(start, written).CopyTo(b[pos..]);
            pos += written;
        }
    }
}
