using System.Buffers.Binary;
using System.Text;

namespace Reel.Desktop.Capture;

/// <summary>
/// Puts boxes into the sample entries of an MP4 file's video and sound tracks, copying everything else as it
/// stands. The movie box ("moov") is rewritten with the sizes along the way grown to fit; when it comes before
/// the media data, the chunk offsets ("stco", "co64") move by the bytes it grew. Boxes of the same types already
/// there are replaced, so running it twice gives the same file.
/// </summary>
internal static class Mp4Boxes
{
    private static readonly HashSet<string> Containers = new() { "moov", "trak", "mdia", "minf", "stbl" };

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/> with <paramref name="video"/> boxes in
    /// the first video track's sample entry and <paramref name="sound"/> boxes in the first sound track's.
    /// Throws <see cref="InvalidDataException"/> when the file is not an MP4 file it can read.
    /// </summary>
    public static void Inject(Stream source, Stream destination, IReadOnlyList<byte[]> video, IReadOnlyList<byte[]> sound)
    {
        List<(string Type, long Offset, long Size)> top = TopLevel(source);
        int moovIndex = top.FindIndex(b => b.Type == "moov");
        if (moovIndex < 0)
        {
            throw new InvalidDataException("the file has no movie box (moov).");
        }

        (string _, long moovOffset, long moovSize) = top[moovIndex];
        var moovBytes = new byte[moovSize];
        source.Position = moovOffset;
        source.ReadExactly(moovBytes);
        Node moov = Parse(moovBytes, 0, moovBytes.Length, null);
        Insert(moov, "vide", video);
        Insert(moov, "soun", sound);
        long grown = moov.Size - moovSize;
        bool beforeMedia = top.Skip(moovIndex + 1).Any(b => b.Type == "mdat");
        if (beforeMedia && grown != 0)
        {
            ShiftChunkOffsets(moov, grown);
        }

        var newMoov = new byte[moov.Size];
        moov.Write(newMoov);
        foreach ((string type, long offset, long size) in top)
        {
            if (type == "moov")
            {
                destination.Write(newMoov);
            }
            else
            {
                Copy(source, offset, size, destination);
            }
        }
    }

    /// <summary>The boxes of the first track whose handler is <paramref name="handler"/> ("vide", "soun"), by type, in order; for tests and checks.</summary>
    public static IReadOnlyList<string> SampleEntryBoxes(Stream file, string handler)
    {
        Node? entry = SampleEntry(file, handler);
        return entry?.Children?.Select(c => c.Type).ToList() ?? new List<string>();
    }

    /// <summary>The body (after its 8-byte header) of the box of <paramref name="type"/> in that sample entry; none when absent.</summary>
    public static byte[]? SampleEntryBox(Stream file, string handler, string type)
    {
        Node? box = SampleEntry(file, handler)?.Children?.FirstOrDefault(c => c.Type == type);
        return box?.Raw?[8..];
    }

    // The sample entry of the first track whose handler is `handler`, read from the file's movie box.
    private static Node? SampleEntry(Stream file, string handler)
    {
        List<(string Type, long Offset, long Size)> top = TopLevel(file);
        (string _, long offset, long size) = top.First(b => b.Type == "moov");
        var bytes = new byte[size];
        file.Position = offset;
        file.ReadExactly(bytes);
        return Entry(Parse(bytes, 0, bytes.Length, null), handler);
    }

    private static List<(string Type, long Offset, long Size)> TopLevel(Stream s)
    {
        var boxes = new List<(string, long, long)>();
        long length = s.Length;
        Span<byte> header = stackalloc byte[16];
        for (long at = 0; at < length;)
        {
            if (length - at < 8)
            {
                throw new InvalidDataException("the file ends inside a box header.");
            }

            s.Position = at;
            s.ReadExactly(header[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            string type = Encoding.ASCII.GetString(header.Slice(4, 4));
            if (size == 1)
            {
                s.ReadExactly(header.Slice(8, 8));
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header[8..]);
            }
            else if (size == 0)
            {
                size = length - at;
            }

            if (size < 8 || size > length - at)
            {
                throw new InvalidDataException("a box (" + type + ") at byte " + at + " runs past the end of the file.");
            }

            boxes.Add((type, at, size));
            at += size;
        }

        return boxes;
    }

    private static void Copy(Stream source, long offset, long size, Stream destination)
    {
        var buffer = new byte[1 << 20];
        source.Position = offset;
        for (long left = size; left > 0;)
        {
            int n = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0)
            {
                throw new InvalidDataException("the file ended while it was being copied.");
            }

            destination.Write(buffer, 0, n);
            left -= n;
        }
    }

    /// <summary>A box: either raw bytes, or a prefix (the fields before its children) and its children.</summary>
    private sealed class Node
    {
        public required string Type;
        public byte[]? Raw;
        public byte[] Prefix = Array.Empty<byte>();
        public List<Node>? Children;

        public long Size => Raw?.Length ?? 8 + Prefix.Length + Children!.Sum(c => c.Size);

        public int Write(Span<byte> to)
        {
            if (Raw is not null)
            {
                Raw.CopyTo(to);
                return Raw.Length;
            }

            int size = (int)Size;
            BinaryPrimitives.WriteUInt32BigEndian(to, (uint)size);
            Encoding.ASCII.GetBytes(Type, to.Slice(4, 4));
            Prefix.CopyTo(to[8..]);
            int at = 8 + Prefix.Length;
            foreach (Node c in Children!)
            {
                at += c.Write(to[at..]);
            }

            return size;
        }
    }

    // Parses the box at bytes[start..start+length]; `handler` is the enclosing track's, once known, for stsd's entries.
    private static Node Parse(byte[] bytes, int start, int length, string? handler)
    {
        (string type, int headerSize, int size) = Header(bytes, start, length);
        var raw = new Node { Type = type, Raw = bytes.AsSpan(start, size).ToArray() };
        int prefix;
        if (Containers.Contains(type))
        {
            prefix = 0;
        }
        else if (type == "stsd")
        {
            prefix = 8;
        }
        else
        {
            return raw;
        }

        if (headerSize != 8 || size < 8 + prefix)
        {
            return raw;
        }

        var node = new Node { Type = type, Prefix = bytes.AsSpan(start + 8, prefix).ToArray(), Children = new List<Node>() };
        string? trackHandler = handler;
        if (type == "trak")
        {
            trackHandler = HandlerOf(bytes, start + 8, size - 8);
        }

        for (int at = start + 8 + prefix; at < start + size;)
        {
            (string _, int _, int childSize) = Header(bytes, at, start + size - at);
            node.Children.Add(type == "stsd" ? ParseEntry(bytes, at, childSize, trackHandler) : Parse(bytes, at, childSize, trackHandler));
            at += childSize;
        }

        return node;
    }

    // A sample entry of stsd: parsed for its child boxes when its track is video or sound.
    private static Node ParseEntry(byte[] bytes, int start, int length, string? handler)
    {
        (string type, int headerSize, int size) = Header(bytes, start, length);
        int prefix = handler switch
        {
            "vide" => 78,
            "soun" => 28 + (size >= 18 ? BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(start + headerSize + 8)) switch { 1 => 16, 2 => 36, _ => 0 } : 0),
            _ => -1,
        };
        if (prefix < 0 || headerSize != 8 || size < 8 + prefix)
        {
            return new Node { Type = type, Raw = bytes.AsSpan(start, size).ToArray() };
        }

        var node = new Node { Type = type, Prefix = bytes.AsSpan(start + 8, prefix).ToArray(), Children = new List<Node>() };
        for (int at = start + 8 + prefix; at + 8 <= start + size;)
        {
            (string _, int _, int childSize) = Header(bytes, at, start + size - at);
            node.Children.Add(new Node { Type = Encoding.ASCII.GetString(bytes, at + 4, 4), Raw = bytes.AsSpan(at, childSize).ToArray() });
            at += childSize;
        }

        return node;
    }

    private static (string Type, int HeaderSize, int Size) Header(byte[] bytes, int start, int length)
    {
        if (length < 8)
        {
            throw new InvalidDataException("a box header runs past its parent's end.");
        }

        long size = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(start));
        string type = Encoding.ASCII.GetString(bytes, start + 4, 4);
        int headerSize = 8;
        if (size == 1)
        {
            if (length < 16)
            {
                throw new InvalidDataException("a box header runs past its parent's end.");
            }

            size = (long)BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(start + 8));
            headerSize = 16;
        }
        else if (size == 0)
        {
            size = length;
        }

        if (size < headerSize || size > length)
        {
            throw new InvalidDataException("a box (" + type + ") runs past its parent's end.");
        }

        return (type, headerSize, (int)size);
    }

    // The handler type of the track whose body is bytes[start..start+length] (its mdia's hdlr), or none.
    private static string? HandlerOf(byte[] bytes, int start, int length)
    {
        for (int at = start; at + 8 <= start + length;)
        {
            (string type, int _, int size) = Header(bytes, at, start + length - at);
            if (type == "mdia")
            {
                return HandlerOf(bytes, at + 8, size - 8);
            }

            if (type == "hdlr" && size >= 20)
            {
                return Encoding.ASCII.GetString(bytes, at + 16, 4);
            }

            at += size;
        }

        return null;
    }

    private static Node? Entry(Node moov, string handler)
    {
        foreach (Node trak in moov.Children!.Where(c => c.Type == "trak" && c.Children is not null))
        {
            Node? stsd = Find(trak, "mdia", "minf", "stbl", "stsd");
            Node? entry = stsd?.Children?.FirstOrDefault();
            if (entry?.Children is not null && HandlerOfTrack(trak) == handler)
            {
                return entry;
            }
        }

        return null;
    }

    private static string? HandlerOfTrack(Node trak)
    {
        Node? mdia = trak.Children!.FirstOrDefault(c => c.Type == "mdia");
        Node? hdlr = mdia?.Children?.FirstOrDefault(c => c.Type == "hdlr");
        return hdlr?.Raw is { Length: >= 20 } raw ? Encoding.ASCII.GetString(raw, 16, 4) : null;
    }

    private static Node? Find(Node from, params string[] path)
    {
        Node? at = from;
        foreach (string type in path)
        {
            at = at?.Children?.FirstOrDefault(c => c.Type == type);
        }

        return at;
    }

    private static void Insert(Node moov, string handler, IReadOnlyList<byte[]> boxes)
    {
        if (boxes.Count == 0)
        {
            return;
        }

        Node entry = Entry(moov, handler)
            ?? throw new InvalidDataException("the file has no " + (handler == "vide" ? "video" : "sound") + " track to describe.");
        var types = boxes.Select(b => Encoding.ASCII.GetString(b, 4, 4)).ToHashSet();
        entry.Children!.RemoveAll(c => types.Contains(c.Type));
        // The optional boxes at the end of a sample entry (clean aperture, pixel aspect) stay last.
        int at = entry.Children.FindIndex(c => c.Type is "clap" or "pasp");
        if (at < 0)
        {
            at = entry.Children.Count;
        }

        entry.Children.InsertRange(at, boxes.Select(b => new Node { Type = Encoding.ASCII.GetString(b, 4, 4), Raw = b }));
    }

    private static void ShiftChunkOffsets(Node node, long by)
    {
        if (node.Children is not null)
        {
            foreach (Node c in node.Children)
            {
                ShiftChunkOffsets(c, by);
            }

            return;
        }

        if (node.Raw is not { Length: >= 16 } raw || node.Type is not ("stco" or "co64"))
        {
            return;
        }

        uint count = BinaryPrimitives.ReadUInt32BigEndian(raw.AsSpan(12));
        int width = node.Type == "stco" ? 4 : 8;
        if (16 + (long)count * width > raw.Length)
        {
            throw new InvalidDataException("a chunk offset table runs past its box.");
        }

        for (int i = 0; i < count; i++)
        {
            Span<byte> at = raw.AsSpan(16 + i * width, width);
            if (width == 4)
            {
                long moved = BinaryPrimitives.ReadUInt32BigEndian(at) + by;
                if (moved > uint.MaxValue)
                {
                    throw new InvalidDataException("a chunk offset no longer fits in 32 bits.");
                }

                BinaryPrimitives.WriteUInt32BigEndian(at, (uint)moved);
            }
            else
            {
                BinaryPrimitives.WriteUInt64BigEndian(at, BinaryPrimitives.ReadUInt64BigEndian(at) + (ulong)by);
            }
        }
    }
}
