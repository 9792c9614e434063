using System.Numerics;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Draws the live particles of the engine's emitters as soft round billboards with each particle's own size and
/// colour. Particles of a local-space emitter are carried by the emitter's node. Nothing is simulated here: the
/// picture is exactly the engine's state.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int SpriteSize = 32;
    private Texture2D _sprite;

    public void Draw(Camera3D camera, List<ParticleEmitter> emitters)
    {
        if (emitters.Count == 0)
        {
            return;
        }

        if (_sprite.Id == 0)
        {
            Image img = Raylib.GenImageGradientRadial(SpriteSize, SpriteSize, 0.3f, Color.White, Color.Blank);
            _sprite = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(_sprite, Raylib_cs.TextureFilter.Bilinear);
        }

        for (int i = 0; i < emitters.Count; i++)
        {
            ParticleEmitter e = emitters[i];
            ReadOnlySpan<Particle> particles = e.Particles;
            bool local = e.m_SimulationSpace == CoordSpace.Local;
            Matrix4x4 toWorld = local ? e.Node.LocalToWorld : Matrix4x4.Identity;
            for (int p = 0; p < particles.Length; p++)
            {
                ref readonly Particle q = ref particles[p];
                if (!(q.Size > 0f))
                {
                    continue;
                }

                Vec3 world = local ? (Vec3)Vector3.Transform(q.Position, toWorld) : q.Position;
                Raylib.DrawBillboard(camera, _sprite, SpaceConversion.ToRender(world), q.Size, ColourConvert.ToColor(q.Color));
            }
        }
    }

    public void Dispose()
    {
        if (_sprite.Id != 0)
        {
            Raylib.UnloadTexture(_sprite);
            _sprite = default;
        }
    }
}
