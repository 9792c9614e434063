using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Rendering;

namespace Reel.Desktop.Capture;

/// <summary>Makes the view a capture asks for, and says which way a 360° frame faces.</summary>
internal static class CaptureViews
{
    public static ICaptureView For(CaptureOptions options, RunSession session)
    {
        (int w, int h) = options.FrameSize;
        var renderer = new SceneRenderer(session.ContentFolder, session.Engine.ReportError);
        return options.Projection switch
        {
            CaptureProjection.Flat => new FlatView(renderer, options.Quality, w, h),
            _ => new EquirectView(renderer, options.Quality, w, h, options.Stereo == CaptureStereo.TopBottom),
        };
    }

    /// <summary>
    /// The rotation a 360° frame is rendered in: the head's heading, level. Its centre looks where the head
    /// looks across the ground, and the horizon stays straight whatever the head's pitch and roll.
    /// </summary>
    public static Quat Heading(Engine engine)
    {
        if (engine.MainCamera is not { } camera)
        {
            return Quat.Identity;
        }

        Quat r = camera.Node.Rotation;
        Vec3 f = r.Forward;
        var level = new Vec3(f.X, 0f, f.Z);
        if (level.SqrLength < 1e-6f)
        {
            // Looking straight up or down: the head's up (or down) axis says which way it faces.
            Vec3 u = f.Y > 0 ? -r.Up : r.Up;
            level = new Vec3(u.X, 0f, u.Z);
        }

        return level.SqrLength < 1e-8f ? Quat.Identity : Quat.Look(level, Vec3.Up);
    }
}
