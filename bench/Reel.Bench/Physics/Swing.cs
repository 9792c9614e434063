using Reel.Core;

namespace Reel.Bench.Physics;

/// <summary>Swings its node back and forth along X every physics step, so its volume meets and leaves others.</summary>
internal sealed class Swing : Component
{
    public Vec3 Base;
    public float Phase;

    protected internal override void FixedUpdate()
    {
        float t = Time.GameTime + Phase;
        Node.Position = Base + new Vec3(MathF.Sin(t * 3f) * 2f, 0, 0);
    }
}
