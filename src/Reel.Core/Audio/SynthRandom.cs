namespace Reel.Core;

/// <summary>A small seeded generator (SplitMix64) whose sequence never changes between runtimes or platforms.</summary>
internal struct SynthRandom
{
    private ulong _state;

    public SynthRandom(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    /// <summary>A well-mixed 64-bit value of <paramref name="x"/>: random access noise by index.</summary>
    public static ulong Hash(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>A uniform value in -1..1 for index <paramref name="x"/>.</summary>
    public static float HashSigned(ulong x) => (Hash(x) >> 40) / (float)(1 << 23) - 1f;

    public ulong Next()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Hash(_state);
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Value() => (Next() >> 40) / (float)(1 << 24);

    /// <summary>Uniform in min..max.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform integer in min..max with max excluded.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));

    /// <summary>Uniform in -1..1.</summary>
    public float Signed() => Value() * 2f - 1f;
}
