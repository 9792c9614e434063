using NVorbis;

namespace Reel.Core;

/// <summary>Reads Ogg Vorbis files into clips, converted to the mixer's rate.</summary>
public static class OggFile
{
    /// <summary>Decodes the file at <paramref name="path"/> into a clip named <paramref name="name"/>.</summary>
    public static AudioClip Load(string path, string name)
    {
        using FileStream stream = File.OpenRead(path);
        return Read(stream, name);
    }

    /// <summary>
    /// Decodes a whole Ogg Vorbis stream. A stream that is not Ogg Vorbis raises
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1)
            {
                throw new InvalidDataException("bad channel count " + channels + " or sample rate " + rate);
            }

            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue / 2) : 1 << 16);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }

            return new AudioClip(name, rate, channels, samples.ToArray());
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException)
        {
            throw new InvalidDataException("not a readable Ogg Vorbis stream: " + ex.Message, ex);
        }
    }
}
