using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

public class TemplateTests
{
    private sealed class Holder : Component
    {
        public Node? Target;
        public Holder? Peer;
        public Material? Shared;
        public int[] Numbers = Array.Empty<int>();
        public bool WasReady;

        protected internal override void OnCreate() => WasReady = Target is not null;
    }

    [Fact]
    public void Instances_are_independent_trees_with_inner_references_remapped()
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("S", _ => { }) });
        engine.LoadScene(0);
        engine.Step(0.02f);

        Node t = engine.CreateTemplate("Managers");
        Node child = engine.CreateNode("Child", t);
        var h = t.AddComponent<Holder>();
        var mat = new Material("Shared");
        h.Target = child;
        h.Peer = child.AddComponent<Holder>();
        h.Shared = mat;
        h.Numbers = new[] { 1, 2 };

        Node a = engine.Instantiate(t);
        Node b = engine.Instantiate(t);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.Equal("Managers", a.Name);
        Assert.Same(a.Find("Child"), ha.Target);
        Assert.Same(a.Find("Child")!.GetComponent<Holder>(), ha.Peer);
        Assert.NotSame(ha.Target, hb.Target);
        Assert.Same(mat, ha.Shared);
        Assert.NotSame(ha.Numbers, hb.Numbers);
        Assert.True(ha.WasReady, "fields are in place before the creation hook runs");
        Assert.False(h.WasReady, "the template itself never runs");
        Assert.Same(a, engine.FindNode("Managers"));
    }
}
