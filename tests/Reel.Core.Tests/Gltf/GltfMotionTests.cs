/*
 * Checks imported animation and skinning by comparing the running engine with values worked out
 * from the same SharpGLTF model that was saved. Each test builds a model, passes it to
 * Instantiate, which saves it, loads it through a recipe and creates its nodes, then steps the
 * engine and compares. Expected positions and rotations go through GltfSpace.Mirror first, because
 * the file and the engine use different coordinate spaces. The time used for the expected value is
 * read back from the animator, not assumed, so both sides are evaluated at the same moment.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Xunit;
using Mesh = Reel.Core.Mesh;
using Node = Reel.Core.Node;

namespace Reel.Core.Tests.Gltf;

/// <summary>glTF animations as engine clips played from instantiation, and skins moving their meshes, checked against the file's own evaluation.</summary>
public sealed class GltfMotionTests : IDisposable
{
    private readonly GltfFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// "Arm" with a child "Hand". "Wave": Arm slides along glTF's +Z (linear) and swells (cubic spline with a
    /// tangent), Hand snaps a quarter turn at 0.5 s (step) and Arm rolls half a turn about X (linear, one segment).
    /// A second animation "Rest" holds Arm still.
    /// </summary>
    private static ModelRoot Arm()
    {
        // The order in which the animations are created matters: the tests reach Wave as logical
        // animation 0 and Roll as 2, and the importer is expected to start the first.
        ModelRoot model = ModelRoot.CreateModel();
        SharpGLTF.Schema2.Scene scene = model.UseScene("s");
        SharpGLTF.Schema2.Node arm = scene.CreateNode("Arm");
        SharpGLTF.Schema2.Node hand = arm.CreateNode("Hand");
        hand.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        SharpGLTF.Schema2.Animation wave = model.CreateAnimation("Wave");
        // The direction changes at 1 s, so a curve that smoothed across its keys would miss the
        // path around that corner.
        wave.CreateTranslationChannel(arm, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = new(1, 0, 2), [2] = new(0, 3, 2) });
        // Keys one second apart: the file reader's own evaluation leaves the tangents unscaled by the key spacing,
        // which agrees with the format only when the spacing is 1 s (see the cubic test below for other spacings).
        wave.CreateScaleChannel(arm, new Dictionary<float, (Vector3, Vector3, Vector3)>
        {
            // Each tuple is the arriving tangent, the value and the leaving tangent. At 1 s the X
            // scale arrives and leaves at -2 per second while its value is 2.
            [0] = (Vector3.Zero, Vector3.One, new Vector3(4, 0, 0)),
            [1] = (new Vector3(-2, 1, 0), new Vector3(2, 1.5f, 1), new Vector3(-2, 1, 0)),
            [2] = (Vector3.Zero, new Vector3(3, 1, 1), Vector3.Zero),
        });
        // The last key repeats the value of the one before, which holds the quarter turn until the
        // 2 s end of the clip.
        wave.CreateRotationChannel(hand, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [0.5f] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            [2] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
        }, linear: false);
        SharpGLTF.Schema2.Animation rest = model.CreateAnimation("Rest");
        rest.CreateTranslationChannel(arm, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = Vector3.Zero });
        // The roll is an animation of its own and stops at 0.95 of a half turn, 171 degrees. Just
        // short of 180 the shortest arc still has one definite direction, so a wrong way round
        // would show.
        SharpGLTF.Schema2.Animation roll = model.CreateAnimation("Roll");
        roll.CreateRotationChannel(arm, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.95f),
        }, linear: true);
        return model;
    }

    /// <summary>
    /// Saves the model as m.glb and brings it in under the recipe name "m", which then prefixes its
    /// clip names. Lines in recipeExtra join that same recipe entry, so they need its two-space
    /// indent and a line end.
    /// </summary>
    private (Engine Engine, Node Root, ContentLibrary Lib) Instantiate(ModelRoot model, string recipeExtra = "")
    {
        // The model is saved before Library runs, so the assets folder has to be made here.
        Directory.CreateDirectory(_fx.Assets);
        model.SaveGLB(Path.Combine(_fx.Assets, "m.glb"));
        ContentLibrary lib = _fx.Library("m:\n  kind: gltf\n  file: m.glb\n" + recipeExtra);
        Assert.Empty(lib.Errors);
        var engine = new Engine();
        Node root = engine.Instantiate(lib.GetTemplate(engine, "m")!);
        return (engine, root, lib);
    }

    private static void AssertSame(SharpGLTF.Schema2.Node expected, SharpGLTF.Schema2.Animation anim, float time, Node actual)
    {
        SharpGLTF.Transforms.AffineTransform t = expected.GetLocalTransform(anim, time);
        Near(GltfSpace.Mirror(t.Translation), actual.LocalPosition, "position at " + time);
        // Scale is compared without mirroring: flipping an axis changes its sign twice, before and
        // after the scale, and leaves the factors as they are.
        Near(t.Scale, actual.LocalScale, "scale at " + time);
        Quaternion want = GltfSpace.Mirror(Quaternion.Normalize(t.Rotation));
        // Rotations are compared by where they send the three axes, because a quaternion and its
        // negation are the same rotation but differ in each component.
        foreach (Vector3 axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            Near(Vector3.Transform(axis, want), Vector3.Transform(axis, (Quaternion)actual.LocalRotation), "rotation at " + time);
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, what + ": expected " + expected + ", got " + actual);

    [Fact]
    public void The_first_animation_plays_in_a_loop_from_instantiation_as_the_file_says_for_linear_step_and_cubic_keys()
    {
        ModelRoot model = Arm();
        (Engine engine, Node root, _) = Instantiate(model);
        Animator animator = root.GetComponent<Animator>()!;
        Assert.Equal("Wave", animator.CurrentStateName());
        SharpGLTF.Schema2.Animation wave = model.LogicalAnimations[0];
        SharpGLTF.Schema2.Node arm = model.LogicalNodes.Single(n => n.Name == "Arm");
        SharpGLTF.Schema2.Node hand = model.LogicalNodes.Single(n => n.Name == "Hand");

        // Through the step at 0.5 s, the linear corner at 1 s and past the 2 s end into the second pass.
        foreach (int frames in new[] { 9, 8, 15, 20, 30, 40 })
        {
            // The steps add up to 9, 17, 32, 52, 82 and 122 frames of 0.02 s, which is 0.18, 0.34,
            // 0.64, 1.04, 1.64 and 2.44 s of stepping.
            engine.StepFrames(frames, 0.02f);
            // PlaybackTime keeps growing past the end of the clip, so it is wrapped to the 2 s
            // length before the file is asked: 2.44 becomes 0.44, back before the hand's step.
            float t = animator.PlaybackTime % 2f;
            AssertSame(arm, wave, t, root.Find("Arm")!);
            AssertSame(hand, wave, t, root.Find("Arm/Hand")!);
        }

        // Guards the loop above: without a second pass, the looping would go untested and the test
        // would still succeed.
        Assert.True(animator.PlaybackTime > 2f, "the clip did not run into its second pass");
    }

    [Fact]
    public void Every_clip_is_an_asset_named_after_the_model_and_a_long_linear_turn_keeps_to_the_shortest_arc()
    {
        ModelRoot model = Arm();
        (Engine engine, Node root, ContentLibrary lib) = Instantiate(model);
        Assert.NotNull(lib.GetAsset<AnimationClip>("m/Wave"));
        Assert.NotNull(lib.GetAsset<AnimationClip>("m/Rest"));
        AnimationClip roll = lib.GetAsset<AnimationClip>("m/Roll")!;
        Assert.True(roll.Loop);

        // Played by an animator of the author's own, by its asset name.
        var controller = new AnimatorController("own");
        controller.BaseLayer.States.Add(new AnimatorState("Roll", roll));
        // The imported root already has an animator playing Wave; giving it this controller makes
        // Roll the state that drives the arm.
        root.GetComponent<Animator>()!.Controller = controller;
        SharpGLTF.Schema2.Node arm = model.LogicalNodes.Single(n => n.Name == "Arm");
        for (int i = 0; i < 4; i++)
        {
            // Four rounds of 11 frames come to 0.88 s, so the samples are spread through the
            // one-second roll.
            engine.StepFrames(11, 0.02f);
            AssertSame(arm, model.LogicalAnimations[2], root.GetComponent<Animator>()!.PlaybackTime % 1f, root.Find("Arm")!);
        }
    }

    [Fact]
    public void Cubic_spline_tangents_are_per_second_and_scaled_by_the_key_spacing()
    {
        // One 2.5 s segment from 1 (leaving at 4 per second) to 3 (arriving at -1 per second).
        ModelRoot model = ModelRoot.CreateModel();
        SharpGLTF.Schema2.Node arm = model.UseScene("s").CreateNode("Arm");
        model.CreateAnimation("Grow").CreateScaleChannel(arm, new Dictionary<float, (Vector3, Vector3, Vector3)>
        {
            [0] = (Vector3.Zero, Vector3.One, new Vector3(4, 0, 0)),
            [2.5f] = (new Vector3(-1, 0, 0), new Vector3(3, 1, 1), Vector3.Zero),
        });
        (_, _, ContentLibrary lib) = Instantiate(model);
        // The imported curve is read directly and needs no engine step. X is the one axis whose
        // tangents are not zero.
        AnimationCurve x = lib.GetAsset<AnimationClip>("m/Grow")!.Curves.Single(c => c.Property == AnimatedProperty.ScaleX).Curve;
        foreach (float t in new[] { 0.4f, 1.25f, 2.1f })
        {
            // The cubic Hermite formula is written out here, with s as the fraction of the segment
            // and both tangents multiplied by its 2.5 s length. At t = 1.25, s is 0.5 and the sum
            // is 0.5 + 1.25 + 1.5 + 0.3125 = 3.5625; with unscaled tangents it would be 2.625, far
            // outside the four decimals compared.
            float s = t / 2.5f;
            float want = (2 * s * s * s - 3 * s * s + 1) * 1 + (s * s * s - 2 * s * s + s) * 2.5f * 4
                + (-2 * s * s * s + 3 * s * s) * 3 + (s * s * s - s * s) * 2.5f * -1;
            Assert.Equal(want, x.Evaluate(t), 4);
        }
    }

    [Fact]
    public void Autoplay_false_leaves_the_model_still()
    {
        (Engine engine, Node root, _) = Instantiate(Arm(), "  autoplay: false\n");
        Assert.Null(root.GetComponent<Animator>());
        engine.StepFrames(30, 0.02f);
        // Had Wave been playing, 30 frames (0.6 s) would have moved the arm to 0.6 on X, so a zero
        // position shows that nothing ran.
        Assert.Equal(Vec3.Zero, root.Find("Arm")!.LocalPosition);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.35f)]
    [InlineData(0.8f)]
    public void A_skin_moves_each_vertex_by_its_weighted_joints_as_the_file_says(float seconds)
    {
        // Two joints, "Root" and "Tip" one unit above it, under a turned and moved "Rig".
        ModelRoot model = ModelRoot.CreateModel();
        SharpGLTF.Schema2.Scene scene = model.UseScene("s");
        SharpGLTF.Schema2.Node rig = scene.CreateNode("Rig");
        // The rig is neither at the origin nor unturned, so an importer that left out the
        // transforms above the joints would put the vertices in the wrong place.
        rig.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), new Vector3(0, 0, 1));
        SharpGLTF.Schema2.Node rootJoint = rig.CreateNode("Root");
        SharpGLTF.Schema2.Node tip = rootJoint.CreateNode("Tip");
        tip.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        SharpGLTF.Schema2.Node body = scene.CreateNode("Body");
        Skin skin = model.CreateSkin("skin");
        // Binding comes after the rig and joints are placed, because the inverse bind matrices are
        // taken from the joints' world matrices at this point.
        skin.BindJoints(Matrix4x4.Identity, [rootJoint, tip]);
        SharpGLTF.Schema2.Mesh mesh = model.CreateMesh("Strip");
        Vector3[] positions = [new(0, 0, 0.2f), new(0.3f, 1, 0), new(0, 2, -0.5f), new(0.1f, 1.5f, 0)];
        // The numbers index the skin's joint list, 0 for Root and 1 for Tip. Vertex 0 follows Root
        // alone, vertex 2 Tip alone, vertex 1 both equally, and vertex 3 Root by 0.2 and Tip by
        // 0.8. Unused slots name joint 0 with weight 0 and add nothing.
        Vector4[] joints = [new(0, 0, 0, 0), new(0, 1, 0, 0), new(1, 0, 0, 0), new(0, 1, 0, 0)];
        Vector4[] weights = [new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0), new(1, 0, 0, 0), new(0.2f, 0.8f, 0, 0)];
        GltfFixture.Primitive(model, mesh, null, positions, [0, 1, 2, 1, 3, 2], joints: joints, weights: weights);
        body.Mesh = mesh;
        body.Skin = skin;
        // Both joints turn, about different axes, and Tip inherits Root's turn, so the order in
        // which the matrices are combined affects the result.
        SharpGLTF.Schema2.Animation bend = model.CreateAnimation("Bend");
        bend.CreateRotationChannel(tip, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        }, linear: true);
        bend.CreateRotationChannel(rootJoint, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f),
        }, linear: true);

        (Engine engine, Node root, _) = Instantiate(model);
        SkinnedMeshRenderer renderer = root.Find("Body")!.GetComponent<SkinnedMeshRenderer>()!;
        // The bones must keep the order of the skin's joints, since the vertices refer to them by
        // index.
        Assert.Equal([root.Find("Rig/Root"), root.Find("Rig/Root/Tip")], renderer.Bones);
        Animator animator = root.GetComponent<Animator>()!;
        animator.Play("Bend", 0, seconds);
        // A step of zero length poses the bones at the chosen time without moving past it; the
        // mesh is baked after that so that it takes up the pose.
        engine.StepFrames(1, 0f);
        Mesh baked = renderer.BakeMesh()!;
        float t = animator.PlaybackTime;

        for (int i = 0; i < positions.Length; i++)
        {
            // The file's own answer: the weighted sum of each joint's inverse bind matrix and world matrix now.
            Vector3 want = Vector3.Zero;
            float[] w = [weights[i].X, weights[i].Y, weights[i].Z, weights[i].W];
            float[] j = [joints[i].X, joints[i].Y, joints[i].Z, joints[i].W];
            for (int k = 0; k < 4; k++)
            {
                (SharpGLTF.Schema2.Node joint, Matrix4x4 ibm) = skin.GetJoint((int)j[k]);
                // System.Numerics uses row vectors, so the product applies the inverse bind matrix
                // first and the joint's animated world matrix second.
                want += w[k] * Vector3.Transform(positions[i], ibm * joint.GetWorldMatrix(bend, t));
            }

            // The baked vertices are local to the renderer's node and are taken to world space
            // before the comparison; the expected point is already in the file's world space and
            // needs just the mirror.
            Near(GltfSpace.Mirror(want), renderer.Node.TransformPoint(baked.Vertices[i]), "vertex " + i + " at " + t);
        }
    }
}
