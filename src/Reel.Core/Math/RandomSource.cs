namespace Reel.Core;

/// <summary>The engine's random numbers: one seeded generator per engine so runs repeat.</summary>
public sealed class RandomSource
{
    private Random _random;

    /// <summary>A generator whose sequence is fixed by <paramref name="seed"/>: the same seed gives the same numbers.</summary>
    public RandomSource(int seed) => _random = new Random(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>, as a new generator with that seed would.</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniform float in the closed range min..max.</summary>
    public float Range(float min, float max)
    {
        // NextDouble is in [0, 1); scaling by 1 + ulp reaches max too.
        double t = _random.NextDouble() * (1.0 + 1e-7);
        if (t > 1.0)
        {
            t = 1.0;
        }

        return (float)(min + (max - min) * t);
    }

    /// <summary>A uniform integer in min..max with max excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A uniform float in 0..1.</summary>
    public float Value() => Range(0f, 1f);
}
