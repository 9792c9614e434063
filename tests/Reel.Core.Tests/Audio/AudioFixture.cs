namespace Reel.Core.Tests.Audio;

/// <summary>Clips whose every sample is known, and an engine with a source to play them.</summary>
internal static class AudioFixture
{
    public const float Dt = 0.125f; // 6000 frames at 48 kHz, exactly

    /// <summary>A mono clip of <paramref name="seconds"/> whose samples are all <paramref name="value"/>.</summary>
    public static AudioClip Constant(float seconds, float value = 1f, string name = "dc")
    {
        var samples = new float[(int)(seconds * AudioSystem.SampleRate)];
        Array.Fill(samples, value);
        return new AudioClip(name, AudioSystem.SampleRate, 1, samples);
    }

    public static (Engine Engine, AudioSource Source) Source(AudioClip? clip = null, string name = "Speaker")
    {
        var engine = new Engine();
        AudioSource source = engine.CreateNode(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return (engine, source);
    }

    public static AudioSource AddSource(Engine engine, AudioClip? clip, float volume, string name)
    {
        AudioSource s = engine.CreateNode(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }
}
