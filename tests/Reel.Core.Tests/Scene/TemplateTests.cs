/*
 * Checks what engine.Instantiate makes from a node tree, whether the source is a template that
 * does not run or a node already live in the scene. The first test fills a Holder on the template,
 * makes two copies and compares their fields with the template and with one another. The second
 * copies a falling, sounding node, destroys the source and steps on to see that the copy stands by
 * itself.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

public class TemplateTests
{
    /// <summary>
    /// Its fields cover the ways a copy can treat a reference: a node or component inside the tree
    /// is redirected, a material is shared and an array is duplicated.
    /// </summary>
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
        // The template and both copies bear this name; the search passes over the template and
        // gives the first copy.
        Assert.Same(a, engine.FindNode("Managers"));
    }

    [Fact]
    public void A_copy_of_a_running_node_joins_the_mixer_and_the_physics_world_on_its_own()
    {
        var engine = new Engine();
        Node original = engine.CreateNode("Falling");
        original.AddComponent<AudioSource>();
        original.AddComponent<Rigidbody>();
        original.AddComponent<SphereCollider>();
        engine.Step(0.02f);
        Assert.Equal(1, engine.Audio.SourceCount);

        Node copy = engine.Instantiate(original);
        engine.Step(0.02f);
        Assert.Equal(2, engine.Audio.SourceCount);

        // With the original gone the copy still falls and still sounds: its places in both lists are its own.
        engine.Destroy(original);
        engine.Step(0.02f);
        // Height is read after a step already taken without the original, so any further drop is
        // the copy's own.
        float y = copy.Position.Y;
        for (int i = 0; i < 10; i++)
        {
            engine.Step(0.02f);
        }

        Assert.Equal(1, engine.Audio.SourceCount);
        Assert.True(copy.Position.Y < y, "the copy's body is not moved by the physics step");
        Assert.Equal(copy.GetComponent<AudioSource>(), engine.FindComponent<AudioSource>());
    }
}
