using Reel.Core;

namespace Reel.Core.Tests.Physics;

/// <summary>Writes every trigger entry its node hears of as "Node<-Other" into a shared list.</summary>
internal sealed class TriggerRecorder : Component
{
    public List<string> Entries = new();

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add(Node.Name + "<-" + other.Node.Name);
}
