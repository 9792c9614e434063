/*
 * Turns one recipe into an audio clip, or into errors on the recipe and a null result. `Create`
 * settles the clip's type, checks the recipe's field names against the tables for that type, then
 * hands over to the method for the type, which checks the values. Synthesised kinds go to
 * `SoundSynth`, music wraps a `MusicGenerator` that computes samples on demand, and files go to a
 * reader picked by their leading bytes. The only shared state is the read-only tables, so one
 * recipe leaves nothing behind for the next.
 */
using System.Globalization;

namespace Reel.Core;

/// <summary>
/// Makes clips from recipes of kind "clip": a <c>type</c> of tone, noise, gunshot, ricochet or music, or a
/// <c>file</c> (WAV or Ogg Vorbis, relative to the recipe's folder). Generated sounds are the same for the same
/// seed; the seed defaults to one derived from the clip's name. Music is streamed, so making it is instant.
/// </summary>
internal sealed class ClipFactory : IAssetFactory
{
    /// <summary>
    /// Accepted for every type, on top of the type's own entry in `Fields`.
    /// </summary>
    private static readonly string[] Common = { "kind", "name", "type", "volume", "seed", "caption" };

    private static readonly string[] EnvelopeFields = { "attack", "decay", "sustain", "release" };

    /// <summary>
    /// Keys compare by exact case, so "Tone" is refused although waveform and colour names ignore
    /// case. A new type needs an entry here and an arm in the switch of `Create`.
    /// </summary>
    private static readonly Dictionary<string, string[]> Fields = new(StringComparer.Ordinal)
    {
        ["tone"] = new[] { "frequency", "endFrequency", "waveform", "duration", "attack", "decay", "sustain", "release" },
        ["noise"] = new[] { "colour", "duration", "attack", "decay", "sustain", "release", "lowpass", "highpass", "seed", "loop" },
        ["gunshot"] = new[] { "seed" },
        ["ricochet"] = new[] { "seed", "pitch", "delay" },
        ["music"] = new[] { "seed", "duration", "tempo" },
        ["file"] = new[] { "file" },
    };

    public string Kind => "clip";

    public Asset? Create(AssetRecipe recipe)
    {
        // A lone `file` implies the type. An explicit type wins: with `type` tone and a `file`,
        // the type is tone and `file` is then refused as an unknown field.
        string type = recipe.Values.ContainsKey("file") && !recipe.Values.ContainsKey("type") ? "file" : recipe.GetString("type", string.Empty);
        if (!Fields.TryGetValue(type, out string[]? allowed))
        {
            recipe.Error("type", "unknown clip type \"" + type + "\"; expected tone, noise, gunshot, ricochet, music or file (or give a file)");
            return null;
        }

        bool ok = true;
        foreach (string field in recipe.Values.Keys)
        {
            if (Array.IndexOf(Common, field) < 0 && Array.IndexOf(allowed, field) < 0)
            {
                recipe.Error(field, "unknown field for a " + type + " clip; expected one of: " + string.Join(", ", allowed.Concat(new[] { "volume", "caption" })));
                ok = false;
            }
        }

        // Checked after the loop, so one pass reports every unknown field rather than just the
        // first.
        if (!ok)
        {
            return null;
        }

        string name = recipe.Name;
        // Without a seed, renaming a clip changes how its generated sound comes out.
        int seed = recipe.Values.ContainsKey("seed") ? recipe.GetInt("seed", 0) : StableHash(name);
        string caption = recipe.GetString("caption", string.Empty).Trim();
        // The last arm stands for "file" alone, as the lookup in `Fields` has turned away unknown
        // types. A type added there but not here would be read as a file.
        AudioClip? clip = type switch
        {
            "tone" => Tone(recipe, name),
            "noise" => Noise(recipe, name, seed),
            "gunshot" => SoundSynth.Gunshot(name, seed, Volume(recipe, 0.9f)),
            "ricochet" => Ricochet(recipe, name, seed),
            "music" => Music(recipe, name, seed),
            _ => FromFile(recipe, name),
        };
        if (clip is not null && caption.Length > 0)
        {
            clip.Caption = caption;
        }

        return clip;
    }

    private static AudioClip? Tone(AssetRecipe r, string name)
    {
        float frequency = r.GetFloat("frequency", 440f);
        // The negated test also refuses NaN, which fails every comparison. Half the sample rate is
        // the highest pitch that samples can carry; a higher one would fold back as a lower tone.
        if (!(frequency > 0f) || frequency >= AudioSystem.SampleRate / 2f)
        {
            r.Error("frequency", "must be between 0 and " + (AudioSystem.SampleRate / 2).ToString(CultureInfo.InvariantCulture) + " hertz");
            return null;
        }

        // Null tells the synth that no end frequency was given.
        float? end = r.Values.ContainsKey("endFrequency") ? r.GetFloat("endFrequency", frequency) : null;
        // `TryParse` also takes numbers as text, such as "99", so `IsDefined` is needed to refuse
        // values that name no waveform.
        if (!Enum.TryParse(r.GetString("waveform", "sine"), ignoreCase: true, out Waveform waveform) || !Enum.IsDefined(waveform))
        {
            r.Error("waveform", "expected sine, square, saw or triangle");
            return null;
        }

        float duration = Duration(r, 1f);
        return duration < 0f ? null : SoundSynth.Tone(name, frequency, waveform, duration, Envelope(r), Volume(r, 0.8f), end);
    }

    private static AudioClip? Noise(AssetRecipe r, string name, int seed)
    {
        if (!Enum.TryParse(r.GetString("colour", "white"), ignoreCase: true, out NoiseColour colour) || !Enum.IsDefined(colour))
        {
            r.Error("colour", "expected white or pink");
            return null;
        }

        float duration = Duration(r, 0.5f);
        if (duration < 0f)
        {
            return null;
        }

        float lowPass = r.GetFloat("lowpass", 0f);
        float highPass = r.GetFloat("highpass", 0f);
        if (!r.GetBool("loop", false))
        {
            return SoundSynth.Noise(name, colour, duration, Envelope(r), seed, lowPass, highPass, Volume(r, 0.8f));
        }

        // A looping bed plays at one level: a shape in time would dip or swell at every pass.
        foreach (string shape in EnvelopeFields)
        {
            // Presence counts, not the value: even an `attack` of 0 is refused.
            if (r.Values.ContainsKey(shape))
            {
                r.Error(shape, "a clip made to loop plays at an even level; leave out " + shape + " (attack, decay, sustain and release would dip at every pass)");
                return null;
            }
        }

        return SoundSynth.LoopingNoise(name, colour, duration, seed, lowPass, highPass, Volume(r, 0.8f));
    }

    // A ricochet's pitch scales its whine (0.25 to 4 times), its delay is silence before the strike (0 to 2 s):
    // variants of different pitch and delay make every shot's ricochet sound different.
    private static AudioClip? Ricochet(AssetRecipe r, string name, int seed)
    {
        float pitch = r.GetFloat("pitch", 1f);
        // Written as a negated range so that NaN is refused too; both ends are allowed.
        if (!(pitch >= 0.25f && pitch <= 4f))
        {
            r.Error("pitch", "a ricochet's pitch is a factor from 0.25 to 4 (1 leaves it as the seed gives it)");
            return null;
        }

        float delay = r.GetFloat("delay", 0f);
        if (!(delay >= 0f && delay <= 2f))
        {
            r.Error("delay", "a ricochet's delay is in seconds, from 0 to 2");
            return null;
        }

        return SoundSynth.Ricochet(name, seed, Volume(r, 0.8f), pitch, delay);
    }

    private static AudioClip? Music(AssetRecipe r, string name, int seed)
    {
        float duration = Duration(r, 180f);
        if (duration < 0f)
        {
            return null;
        }

        var music = new MusicGenerator(seed, duration, r.GetFloat("tempo", 90f), Volume(r, 0.6f));
        // The plan is already drawn; samples are computed when the clip calls `Generate`. The 2
        // matches the interleaved stereo that it writes, and the frame count comes from the same
        // duration the generator fades out against.
        return new AudioClip(name, 2, (int)MathF.Round(duration * AudioSystem.SampleRate), music.Generate);
    }

    private static AudioClip? FromFile(AssetRecipe r, string name)
    {
        string? path = r.FilePath("file");
        // Text that gave no path ends here with no message added; a missing or empty value goes on
        // to the error below.
        if (path is null && r.GetString("file", string.Empty).Length > 0)
        {
            return null;
        }

        if (path is null || !File.Exists(path))
        {
            r.Error("file", "no sound file at \"" + (path is null ? string.Empty : r.Display(path)) + "\"");
            return null;
        }

        try
        {
            using FileStream stream = ContentFile.OpenRead(path, ContentLimits.MaxBinaryFileBytes);
            // The content decides the format, not the file extension. A file of 3 bytes gives n =
            // 3 without throwing and ends at the "neither" error. The rewind lets the readers
            // start from the header.
            Span<byte> magic = stackalloc byte[4];
            int n = stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false);
            stream.Position = 0;
            if (n == 4 && magic.SequenceEqual("OggS"u8))
            {
                return Checked(r, path, OggFile.Read(stream, name));
            }

            if (n == 4 && magic.SequenceEqual("RIFF"u8))
            {
                return Checked(r, path, WavFile.Read(stream, name));
            }

            r.Error("file", "\"" + r.Display(path) + "\" is neither a WAV nor an Ogg Vorbis file");
        }
        catch (InvalidDataException ex)
        {
            r.Error("file", "\"" + r.Display(path) + "\": " + ex.Message);
        }
        catch (Exception ex) when (ex is ContentFileException or ContentLimitException)
        {
            r.Error("file", ex.Message);
        }
        catch (IOException ex)
        {
            r.Error("file", "\"" + r.Display(path) + "\" could not be read: " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            // This exception does not derive from `IOException`, so it needs its own clause.
            r.Error("file", "\"" + r.Display(path) + "\" could not be read: " + ex.Message);
        }

        return null;
    }

    /// <summary>The clip read from <paramref name="path"/>, after warning of samples in it that were not numbers (they play as silence).</summary>
    private static AudioClip Checked(AssetRecipe r, string path, AudioClip clip)
    {
        // Bad samples only warn; the clip is still used.
        int bad = clip.NonFiniteSamples;
        if (bad > 0)
        {
            r.Warn(r.Display(path) + ": " + NumberText.Format(bad) + (bad == 1
                ? " sample was not a number (NaN or infinite) and plays as silence"
                : " samples were not numbers (NaN or infinite) and play as silence"));
        }

        return clip;
    }

    /// <summary>
    /// Returns -1 once the error is reported, so callers must test for a negative result before
    /// using it. NaN and infinity are refused; exactly 3600 passes.
    /// </summary>
    private static float Duration(AssetRecipe r, float fallback)
    {
        float d = r.GetFloat("duration", fallback);
        if (!(d > 0f) || d > 3600f)
        {
            r.Error("duration", "must be more than 0 and at most 3600 seconds");
            return -1f;
        }

        return d;
    }

    /// <summary>
    /// Out-of-range volumes are clamped without an error: 1.5 plays as 1.
    /// </summary>
    private static float Volume(AssetRecipe r, float fallback) => Scalar.Clamp01(r.GetFloat("volume", fallback));

    /// <summary>
    /// Negative times become 0. The short default ramps keep a sound from starting or stopping with
    /// a jump: 0.001 s into the 0.005 s attack the level is 0.2.
    /// </summary>
    private static Envelope Envelope(AssetRecipe r) => new(
        MathF.Max(0f, r.GetFloat("attack", 0.005f)),
        MathF.Max(0f, r.GetFloat("decay", 0f)),
        Scalar.Clamp01(r.GetFloat("sustain", 1f)),
        MathF.Max(0f, r.GetFloat("release", 0.02f)));

    // FNV-1a: the same for the same name in every run, unlike string hash codes.
    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            // Relies on unsigned overflow wrapping round. Each step mixes in a whole UTF-16 unit,
            // and order matters, so "ab" and "ba" differ.
            h = (h ^ c) * 16777619;
        }

        // Keeps the bits, so a hash above 2147483647 becomes a negative seed.
        return (int)h;
    }
}
