namespace Reel.Core;

/// <summary>
/// Marks an assembly whose components content may name. The engine's own are always known; any other assembly's
/// (the desktop program's demo, a test's recorders) are content kinds only when it carries this mark or is
/// registered with <see cref="ComponentKinds.Register"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ContentComponentsAttribute : Attribute
{
}
