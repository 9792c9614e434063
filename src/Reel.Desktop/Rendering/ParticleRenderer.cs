using System.Numerics;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Shows particle emitters as small billboards that rise from the emitter, spread and fade. The particles
/// are a picture only: they live in the renderer, with their own random numbers, so drawing never changes
/// the engine's random sequence.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int Capacity = 512;
    private const float Lifetime = 2f;
    private const float Size = 0.06f;

    private readonly Dictionary<ParticleEmitter, Cloud> _clouds = new();
    private readonly List<ParticleEmitter> _gone = new();
    private uint _seed = 0x9E3779B9u;

    public void Draw(Camera3D camera, List<ParticleEmitter> emitters, float dt)
    {
        if (_clouds.Count > emitters.Count + 16)
        {
            ForgetDestroyed();
        }

        for (int i = 0; i < emitters.Count; i++)
        {
            ParticleEmitter e = emitters[i];
            if (!_clouds.TryGetValue(e, out Cloud? c))
            {
                c = new Cloud();
                _clouds[e] = c;
            }

            Step(c, e, dt);
            for (int p = 0; p < c.Count; p++)
            {
                float life = 1f - c.Age[p] / Lifetime;
                var colour = new Color((byte)255, (byte)240, (byte)200, ColourConvert.ToByte(life));
                Raylib.DrawBillboard(camera, TextureCache.White, SpaceConversion.ToRender(c.Position[p]), Size, colour);
            }
        }
    }

    /// <summary>Drops the clouds of emitters whose nodes are gone (after scene loads).</summary>
    private void ForgetDestroyed()
    {
        _gone.Clear();
        foreach (ParticleEmitter e in _clouds.Keys)
        {
            if (!e.IsAlive())
            {
                _gone.Add(e);
            }
        }

        foreach (ParticleEmitter e in _gone)
        {
            _clouds.Remove(e);
        }
    }

    private void Step(Cloud c, ParticleEmitter e, float dt)
    {
        for (int p = 0; p < c.Count; p++)
        {
            c.Age[p] += dt;
            if (c.Age[p] >= Lifetime)
            {
                // Swap the last live particle in.
                c.Count--;
                c.Position[p] = c.Position[c.Count];
                c.Velocity[p] = c.Velocity[c.Count];
                c.Age[p] = c.Age[c.Count];
                p--;
                continue;
            }

            c.Position[p] += c.Velocity[p] * dt;
        }

        c.Pending += MathF.Max(e.m_EmissionRate, 0f) * dt;
        Vec3 origin = e.Node.Position;
        while (c.Pending >= 1f)
        {
            c.Pending -= 1f;
            if (c.Count == Capacity)
            {
                continue;
            }

            c.Position[c.Count] = origin;
            c.Velocity[c.Count] = new Vec3(Next() - 0.5f, 0.6f + Next() * 0.6f, Next() - 0.5f) * 0.5f;
            c.Age[c.Count] = 0f;
            c.Count++;
        }
    }

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }

    public void Dispose() => _clouds.Clear();

    private sealed class Cloud
    {
        public readonly Vec3[] Position = new Vec3[Capacity];
        public readonly Vec3[] Velocity = new Vec3[Capacity];
        public readonly float[] Age = new float[Capacity];
        public int Count;
        public float Pending;
    }
}
