using System.Numerics;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Draws the live particles of the engine's emitters as round billboards with each particle's own size and
/// colour: a small solid core inside a soft halo, so a spark or a firefly reads as a point of light, not a disc. Particles of a local-space emitter are carried by the emitter's node. Nothing is simulated here: the
/// picture is exactly the engine's state.
/// <para>
/// For a flat picture each billboard lies in the view's plane, which the flat projection shows round anywhere. For a
/// flat picture that the round screen will bend (<c>facingEye</c>), each one faces the eye instead, as the outline of a
/// ball does, so it stays round on the round screen; in the view's plane it would come out squeezed towards the
/// centre by cos θ at θ off the axis.
/// </para>
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int SpriteSize = 64;
    private Texture2D _sprite;

    public void Draw(Camera3D camera, List<ParticleEmitter> emitters, bool facingEye = false)
    {
        if (emitters.Count == 0)
        {
            return;
        }

        if (_sprite.Id == 0)
        {
            Image img = Raylib.GenImageColor(SpriteSize, SpriteSize, Color.Blank);
            for (int y = 0; y < SpriteSize; y++)
            {
                for (int x = 0; x < SpriteSize; x++)
                {
                    Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)255, (byte)255, (byte)255, SpriteAlpha(x, y)));
                }
            }

            _sprite = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(_sprite, Raylib_cs.TextureFilter.Bilinear);
        }

        if (facingEye)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(_sprite.Id);
            Rlgl.Begin(DrawMode.Quads);
        }

        Vector3 viewUp = Vector3.Normalize(camera.Up);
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
                if (facingEye)
                {
                    FacingEye(camera.Position, viewUp, SpaceConversion.ToRender(world), q.Size, ColourConvert.ToColor(q.Color));
                }
                else
                {
                    Raylib.DrawBillboard(camera, _sprite, SpaceConversion.ToRender(world), q.Size, ColourConvert.ToColor(q.Color));
                }
            }
        }

        if (facingEye)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    // One sprite quad of side `size` at `at`, square to the line from the eye, upright as the view is.
    private static void FacingEye(Vector3 eye, Vector3 viewUp, Vector3 at, float size, Color colour)
    {
        Vector3 toEye = eye - at;
        float distance = toEye.Length();
        if (!(distance > 1e-5f))
        {
            return;
        }

        toEye /= distance;
        Vector3 right = Vector3.Cross(viewUp, toEye);
        if (right.LengthSquared() < 1e-8f)
        {
            right = Vector3.Cross(Vector3.UnitZ, toEye);
        }

        right = Vector3.Normalize(right) * (size * 0.5f);
        Vector3 up = Vector3.Cross(toEye, Vector3.Normalize(right)) * (size * 0.5f);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(at.X - right.X + up.X, at.Y - right.Y + up.Y, at.Z - right.Z + up.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(at.X - right.X - up.X, at.Y - right.Y - up.Y, at.Z - right.Z - up.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(at.X + right.X - up.X, at.Y + right.Y - up.Y, at.Z + right.Z - up.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(at.X + right.X + up.X, at.Y + right.Y + up.Y, at.Z + right.Z + up.Z);
    }

    // The core is solid to a fifth of the radius and falls off quickly; the halo around it fades to nothing at
    // the sprite's edge.
    private static byte SpriteAlpha(int x, int y)
    {
        float half = SpriteSize * 0.5f;
        float dx = (x + 0.5f - half) / half;
        float dy = (y + 0.5f - half) / half;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float core = Math.Clamp((0.3f - r) / 0.12f, 0f, 1f);
        float halo = r < 1f ? 0.42f * MathF.Exp(-r * r * 6f) * (1f - r) : 0f;
        return (byte)MathF.Round(255f * MathF.Max(core, halo));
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
