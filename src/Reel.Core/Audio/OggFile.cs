using System.Buffers.Binary;
using System.Globalization;
using NVorbis;

namespace Reel.Core;

/// <summary>Reads Ogg Vorbis files into clips, converted to the mixer's rate.</summary>
public static class OggFile
{
    /// <summary>Decodes the file at <paramref name="path"/> into a clip named <paramref name="name"/>.</summary>
    public static AudioClip Load(string path, string name)
    {
        using FileStream stream = ContentFile.OpenRead(path, ContentLimits.MaxBinaryFileBytes);
        return Read(stream, name);
    }

    /// <summary>
    /// Decodes a whole Ogg Vorbis stream within <see cref="AudioLimits"/>. A stream that is not Ogg Vorbis, or
    /// one outside the limits, raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        var memory = new MemoryStream();
        stream.CopyTo(memory);
        CheckGranules(memory.GetBuffer().AsSpan(0, (int)memory.Length));
        memory.Position = 0;
        try
        {
            using var reader = new VorbisReader(memory, closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            AudioLimits.CheckFormat(rate, channels);

            // The length the stream claims (its last page's granule position) is not trusted: the buffer grows
            // with what really decodes, and decoding stops at the length limit.
            var samples = new List<float>(1 << 16);
            var buffer = new float[4096 * channels];
            long maxSamples = AudioLimits.MaxFrames(rate) * channels;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > maxSamples)
                {
                    AudioLimits.CheckLength(maxSamples / channels + 1, rate);
                }

                samples.AddRange(buffer.AsSpan(0, read));
            }

            return new AudioClip(name, rate, channels, samples.ToArray());
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException)
        {
            throw new InvalidDataException("not a readable Ogg Vorbis stream: " + ex.Message, ex);
        }
    }

    /// <summary>Most samples one Vorbis packet can add (half the largest block).</summary>
    private const long MaxSamplesPerPacket = 4096;

    // The decoder trusts each page's granule position (the count of samples decoded by the page's end); a page
    // claiming more than its packets can hold would make it produce that many samples, for minutes. So every
    // page is checked against what its packets can add before the decoder sees the stream.
    private static void CheckGranules(ReadOnlySpan<byte> file)
    {
        var last = new Dictionary<uint, long>();
        int pos = 0;
        while (pos + 27 <= file.Length && file.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(file[(pos + 6)..]);
            uint serial = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 14)..]);
            int segments = file[pos + 26];
            if (pos + 27 + segments > file.Length)
            {
                return;
            }

            int body = 0, packets = 0;
            foreach (byte lace in file.Slice(pos + 27, segments))
            {
                body += lace;
                packets += lace < 255 ? 1 : 0;
            }

            if (granule != -1)
            {
                long before = last.GetValueOrDefault(serial);
                long most = before + packets * MaxSamplesPerPacket;
                if (granule < 0 || granule > most)
                {
                    throw new InvalidDataException("the page at byte " + pos.ToString(CultureInfo.InvariantCulture) + " claims "
                        + granule.ToString(CultureInfo.InvariantCulture) + " samples; its packets hold at most "
                        + most.ToString(CultureInfo.InvariantCulture) + " (" + MaxSamplesPerPacket.ToString(CultureInfo.InvariantCulture) + " a packet)");
                }

                last[serial] = granule;
            }

            pos += 27 + segments + body;
        }
    }
}
