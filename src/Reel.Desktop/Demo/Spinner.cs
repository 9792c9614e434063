using Reel.Core;

namespace Reel.Desktop.Demo;

/// <summary>Turns its node about the vertical axis, so the demo scene shows motion.</summary>
internal sealed class Spinner : Component
{
    public float m_DegreesPerSecond = 30f;

    protected override void Update() => Node.Rotate(new Vec3(0f, m_DegreesPerSecond * Time.DeltaTime, 0f));
}
