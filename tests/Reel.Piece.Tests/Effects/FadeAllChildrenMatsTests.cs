/*
 * Steps an engine by fixed frame lengths and reads back "_Fade" and the renderers' Enabled flags
 * to pin down how a tree of materials fades. Build makes the standard runner tree and runs one
 * frame; a test then starts a fade, steps, and compares Gathered (material values) and Switched
 * (visibility). Fades here last 1.5 s, so three frames of 0.5 s end one exactly, and the expected
 * values in between are elapsed / 1.5 of the way from begin value to target. Values are read from
 * the renderers' own instances, because the authored materials must keep their fade.
 */
using Reel.Core;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class FadeAllChildrenMatsTests
{
    /// <summary>
    /// Runner (body renderer, fader)
    ///   Arm: slots Cloth, empty, Cloth
    ///   Hidden (inactive): skinned renderer with Hair
    ///   Glow: the excluded renderer
    ///   Plain: a renderer whose material has no "_Fade"
    /// </summary>
    private sealed class Tree
    {
        /// <summary>
        /// These fields are filled by the scene callback in Build, which runs during the first
        /// engine step, so they are usable only once Build has returned.
        /// </summary>
        public Engine Engine = null!;
        public FadeAllChildrenMats Fader = null!;
        public MeshRenderer Body = null!, Arm = null!, Glow = null!, Plain = null!;
        public SkinnedMeshRenderer Hair = null!;
        /// <summary>
        /// Authored materials that go into the shared slots. Fading must not reach them, so they
        /// also serve as the untouched reference.
        /// </summary>
        public Material Skin = FadeMat("Skin"), Cloth = FadeMat("Cloth"), HairMat = FadeMat("Hair"), GlowMat = FadeMat("Glow");

        /// <summary>
        /// Hair is a skinned renderer and does not fit this array, so tests check it separately.
        /// Glow is left out because fades must not switch it.
        /// </summary>
        public MeshRenderer[] Switched => new[] { Body, Arm, Plain };

        /// <summary>
        /// The order is part of the check, since it is compared with m_Mats as a sequence: body,
        /// arm slot 0, arm slot 2, then hair. Arm slot 1 is empty and adds nothing.
        /// </summary>
        public IEnumerable<Material> Gathered => new[] { Body.GetInstance(0)!, Arm.GetInstance(0)!, Arm.GetInstance(2)!, Hair.GetInstance(0)! };
    }

    /// <summary>
    /// With active false the root is inactive from the start, so the first frame does not make the
    /// fader gather its materials.
    /// </summary>
    private static Tree Build(bool active = true)
    {
        var t = new Tree();
        t.Engine = Run(e =>
        {
            Node root = e.CreateNode("Runner");
            root.SetActive(active);
            t.Body = root.AddComponent<MeshRenderer>();
            t.Body.SharedMaterials = new Material?[] { t.Skin };
            t.Fader = root.AddComponent<FadeAllChildrenMats>();
            t.Arm = Renderer(e, "Arm", root, t.Cloth, null, t.Cloth);
            Node hidden = e.CreateNode("Hidden", root);
            // An inactive child shows that gathering and switching also reach renderers that are
            // not currently active.
            hidden.SetActive(false);
            t.Hair = hidden.AddComponent<SkinnedMeshRenderer>();
            t.Hair.SharedMaterials = new Material?[] { t.HairMat };
            t.Glow = Renderer(e, "Glow", root, t.GlowMat);
            t.Plain = Renderer(e, "Plain", root, PlainMat("Plain"));
            // Setting the exclusion last still works because the fader gathers after this
            // callback, not when it is added to the node.
            t.Fader.m_ExcludeMeshRenderer = t.Glow;
        });
        return t;
    }

    /// <summary>
    /// Writes Enabled directly, without the fader, so that a later change of the flag can only come
    /// from the fade under test.
    /// </summary>
    private static void SetAll(IEnumerable<Renderer> renderers, bool on)
    {
        foreach (Renderer r in renderers)
        {
            r.Enabled = on;
        }
    }

    [Fact]
    public void Gathers_own_instances_of_fadeable_materials_in_hierarchy_order()
    {
        Tree t = Build();
        FadeAllChildrenMats f = t.Fader;

        Assert.True(f.m_Init);
        // Glow stays in the renderer list; the exclusion only keeps its material out of m_Mats and
        // its Enabled flag unswitched.
        Assert.Equal(new[] { t.Body, t.Arm, t.Glow, t.Plain }, f.m_MeshRends);
        Assert.Equal(new[] { t.Hair }, f.m_SkinnedMeshRend);
        // One entry per slot, the excluded renderer and the material without "_Fade" left out.
        Assert.Equal(t.Gathered, f.m_Mats);
        Assert.DoesNotContain(t.Skin, f.m_Mats);
        Assert.DoesNotContain(t.Cloth, f.m_Mats);
    }

    [Fact]
    public void Fading_out_from_1_ends_exactly_at_0_and_switches_the_tree_off_except_the_excluded_renderer()
    {
        Tree t = Build();
        t.Fader.SetFadeTargetFrom1(0f);
        // The begin value is written by the call itself, before any frame runs.
        Assert.All(t.Gathered, m => Assert.Equal(1f, Fade(m)));

        t.Engine.Step(0.5f);
        // After 0.5 s of 1.5 s the value is 1 - 1/3 = 2/3. Values on the way are compared to five
        // decimals, the end value exactly.
        Assert.All(t.Gathered, m => Assert.Equal(2f / 3f, Fade(m), 5));
        t.Engine.Step(0.5f);
        Assert.All(t.Gathered, m => Assert.Equal(1f / 3f, Fade(m), 5));
        Assert.All(t.Switched, r => Assert.True(r.Enabled));

        // The timer reaches the duration exactly on this frame: the fade ends here.
        t.Engine.Step(0.5f);
        Assert.False(t.Fader.m_Fading);
        Assert.All(t.Gathered, m => Assert.Equal(0f, Fade(m)));
        Assert.All(t.Switched, r => Assert.False(r.Enabled));
        Assert.False(t.Hair.Enabled);

        Assert.True(t.Glow.Enabled);
        Assert.Equal(1f, Fade(t.Glow.GetInstance(0)));
        Assert.Equal(1f, Fade(t.GlowMat));
    }

    /// <summary>
    /// The rows separate two conditions: switching on at the start needs a target above 0,
    /// switching off at the end needs a target equal to 0. The row with -0.5 does neither, which
    /// rules out a test for "0 or less" at the end.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0.01f, true, false)]
    [InlineData(-0.5f, false, false)]
    public void Renderers_switch_on_at_the_start_only_above_0_and_off_at_the_end_only_at_0(float target, bool onAtStart, bool offAtEnd)
    {
        Tree t = Build();
        // Everything starts off so that switching on at the start is visible; below, everything is
        // turned on again so that switching off at the end is visible too.
        SetAll(t.Switched, false);
        t.Hair.Enabled = false;
        t.Glow.Enabled = false;

        t.Fader.SetFadeTargetFrom1(target);
        Assert.All(t.Switched, r => Assert.Equal(onAtStart, r.Enabled));
        Assert.Equal(onAtStart, t.Hair.Enabled);
        Assert.False(t.Glow.Enabled);

        SetAll(t.Switched, true);
        t.Hair.Enabled = true;
        t.Glow.Enabled = true;
        // Four frames make 2 s, past the 1.5 s duration, so the fade has ended whatever the
        // target.
        t.Engine.StepFrames(4, 0.5f);
        Assert.False(t.Fader.m_Fading);
        Assert.All(t.Gathered, m => Assert.Equal(target, Fade(m)));
        Assert.All(t.Switched, r => Assert.Equal(!offAtEnd, r.Enabled));
        Assert.Equal(!offAtEnd, t.Hair.Enabled);
        Assert.True(t.Glow.Enabled);
    }

    [Theory]
    [InlineData(1f, "Runner    FROM 0 to too 1")]
    [InlineData(0.25f, "Runner    FROM 0 to too 0.25")]
    public void Fading_in_from_0_logs_once_shows_the_tree_and_reaches_the_target(float target, string line)
    {
        Tree t = Build();
        SetAll(t.Switched, false);
        t.Glow.Enabled = false;
        // Clearing the log first lets the exact comparison below see only what this call writes;
        // the final check for a single line then shows that the frames add none.
        t.Engine.Log.Clear();

        t.Fader.SetFadeTargetFrom0(target);
        Assert.Equal(new[] { line }, t.Engine.Log.Lines);
        Assert.All(t.Gathered, m => Assert.Equal(0f, Fade(m)));
        Assert.All(t.Switched, r => Assert.True(r.Enabled));
        Assert.False(t.Glow.Enabled);

        // After 1 s the value is two thirds of the target, about 0.167 for a target of 0.25, so it
        // must still be below it.
        t.Engine.StepFrames(2, 0.5f);
        Assert.True(t.Fader.m_Fading);
        Assert.All(t.Gathered, m => Assert.True(Fade(m) < target));
        t.Engine.Step(0.5f);
        Assert.All(t.Gathered, m => Assert.Equal(target, Fade(m)));
        // Further frames past the end would expose a late switch-off, which must not happen for a
        // target other than 0.
        t.Engine.StepFrames(3, 0.5f);
        Assert.All(t.Switched, r => Assert.True(r.Enabled));
        Assert.Single(t.Engine.Log.Lines);
    }

    [Fact]
    public void A_frame_far_past_the_duration_lands_on_the_target()
    {
        Tree t = Build();
        t.Fader.SetFadeTargetFrom1(0.25f);
        // Without a clamp, 7 s would give 1 - 0.75 * 7 / 1.5 = -2.5 instead of 0.25.
        t.Engine.Step(7f);
        Assert.All(t.Gathered, m => Assert.Equal(0.25f, Fade(m)));
        Assert.False(t.Fader.m_Fading);
    }

    [Fact]
    public void Fading_one_runner_leaves_another_that_uses_the_same_authored_material_alone()
    {
        // Both runners get this same object in their slots, so a write to the shared material
        // would show up on B and on the authored value.
        var skin = FadeMat("Skin");
        FadeAllChildrenMats a = null!;
        MeshRenderer ra = null!, rb = null!;
        Engine engine = Run(e =>
        {
            Node na = e.CreateNode("A");
            ra = Renderer(e, "Body", na, skin);
            a = na.AddComponent<FadeAllChildrenMats>();
            Node nb = e.CreateNode("B");
            rb = Renderer(e, "Body", nb, skin);
            nb.AddComponent<FadeAllChildrenMats>();
        });

        a.ApplyFade(0.2f);
        Assert.Equal(0.2f, Fade(ra.GetInstance(0)));
        Assert.Equal(1f, Fade(rb.GetInstance(0)));
        Assert.Equal(1f, Fade(skin));

        a.SetFadeTargetFrom1(0f);
        // Ten frames of 0.2 s make 2 s, enough to finish the fade and switch A's renderer off.
        engine.StepFrames(10, 0.2f);
        Assert.Equal(0f, Fade(ra.Material));
        Assert.False(ra.Enabled);
        Assert.Equal(1f, Fade(rb.Material));
        Assert.True(rb.Enabled);
        Assert.Equal(1f, Fade(skin));
    }

    [Fact]
    public void Fade_target_by_name_starts_from_the_kept_begin_value()
    {
        Tree t = Build();
        // This finished fade leaves 0 as the kept begin value while the materials stand at 1, so
        // the two possible starting points can be told apart.
        t.Fader.SetFadeTargetFrom0(1f);
        t.Engine.StepFrames(4, 0.5f);
        Assert.All(t.Gathered, m => Assert.Equal(1f, Fade(m)));
        t.Engine.Log.Clear();

        Invoke(t.Fader, "SetFadeTarget", 0.5f);
        // Nothing is applied at once; the first frame interpolates from the kept 0.
        Assert.All(t.Gathered, m => Assert.Equal(1f, Fade(m)));
        // 0.15 s is a tenth of the duration, giving 0 + 0.5 * 0.1 = 0.05. Starting from the shown
        // value of 1 would give 0.95.
        t.Engine.Step(0.15f);
        Assert.All(t.Gathered, m => Assert.Equal(0.05f, Fade(m), 5));
        t.Engine.StepFrames(10, 0.15f);
        Assert.All(t.Gathered, m => Assert.Equal(0.5f, Fade(m)));
        Assert.Empty(t.Engine.Log.Lines);
    }

    [Fact]
    public void The_begin_value_at_first_is_the_first_gathered_materials_fade()
    {
        var skin = FadeMat("Skin");
        // Only the first material differs from the shader default of 1, so 0.4 can only have been
        // taken from it and not from "Other".
        skin.SetFloat("_Fade", 0.4f);
        FadeAllChildrenMats f = null!;
        MeshRenderer r = null!;
        Engine engine = Run(e =>
        {
            Node n = e.CreateNode("N");
            r = Renderer(e, "Body", n, skin);
            Renderer(e, "Other", n, FadeMat("Other"));
            f = n.AddComponent<FadeAllChildrenMats>();
        });
        Assert.Equal(0.4f, f.m_OriginalValue);

        Invoke(f, "SetFadeTarget", 1f);
        // Half the duration from 0.4 to 1 gives 0.4 + 0.6 * 0.5 = 0.7.
        engine.Step(0.75f);
        Assert.Equal(0.7f, Fade(r.Material), 5);
    }

    [Fact]
    public void A_value_applied_during_a_timed_fade_lasts_one_frame()
    {
        Tree t = Build();
        t.Fader.SetFadeTargetFrom1(0f);
        t.Engine.Step(0.3f);
        // Applying a value leaves the timer and the begin value alone, so the next frame computes
        // 1 - 0.6 / 1.5 = 0.6 as if 0.3 had never been set.
        t.Fader.ApplyFade(0.3f);
        Assert.All(t.Gathered, m => Assert.Equal(0.3f, Fade(m)));
        Assert.True(t.Fader.m_Fading);
        t.Engine.Step(0.3f);
        Assert.All(t.Gathered, m => Assert.Equal(0.6f, Fade(m), 5));
    }

    [Fact]
    public void A_never_active_tree_can_be_driven_and_toggling_alone_does_not_gather()
    {
        Tree t = Build(active: false);
        Assert.False(t.Fader.m_Init);

        // Before materials are gathered this call has no effect, and it does not trigger the
        // gathering either. FadeTo0 below does gather on demand.
        t.Fader.ToggleRenderers(false);
        Assert.False(t.Fader.m_Init);
        Assert.True(t.Body.Enabled);

        t.Fader.FadeTo0();
        Assert.True(t.Fader.m_Init);
        Assert.All(t.Gathered, m => Assert.Equal(0f, Fade(m)));
        t.Fader.FadeTo1();
        Assert.All(t.Gathered, m => Assert.Equal(1f, Fade(m)));
        Assert.Equal(1f, Fade(t.Glow.GetInstance(0)));

        t.Fader.ToggleRenderers(false);
        Assert.All(t.Switched, r => Assert.False(r.Enabled));
        Assert.True(t.Glow.Enabled);
    }

    [Fact]
    public void Materials_are_gathered_once_and_later_renderers_are_never_picked_up()
    {
        Tree t = Build();
        // Holding the list object itself lets the test see a second gathering, which would replace
        // the list or grow it past four entries.
        List<Material> first = t.Fader.m_Mats;
        MeshRenderer late = Renderer(t.Engine, "Late", t.Fader.Node, FadeMat("Late"));

        t.Fader.ApplyFade(0.5f);
        t.Fader.SetFadeTargetFrom1(0f);
        t.Fader.SetFadeTargetFrom0(1f);
        t.Engine.StepFrames(4, 0.5f);

        Assert.Same(first, t.Fader.m_Mats);
        Assert.Equal(4, t.Fader.m_Mats.Count);
        Assert.Equal(1f, Fade(late.GetInstance(0)));
        Assert.DoesNotContain(late, t.Fader.m_MeshRends);
    }

    [Fact]
    public void A_copy_of_a_gathered_tree_fades_its_own_instances_and_leaves_the_original()
    {
        Tree t = Build();
        // Gathering has already happened when the copy is made. If the copy kept the source's
        // instances, the 0.2 below would overwrite this 0.5.
        t.Fader.ApplyFade(0.5f);
        Node copy = t.Engine.Instantiate(t.Fader.Node);
        FadeAllChildrenMats copyFader = copy.GetComponent<FadeAllChildrenMats>()!;

        copyFader.ApplyFade(0.2f);
        // A whole frame runs before the checks, so the copy's first frame must not reset the
        // applied 0.2 either.
        t.Engine.Step(0.02f);

        Assert.All(t.Gathered, m => Assert.Equal(0.5f, Fade(m)));
        Assert.Equal(4, copyFader.m_Mats.Count);
        Assert.All(copyFader.m_Mats, m => Assert.DoesNotContain(m, t.Gathered));
        Assert.Equal(0.2f, Fade(copy.GetComponent<MeshRenderer>()!.GetInstance(0)));
        Assert.Equal(0.2f, Fade(copy.Find("Hidden")!.GetComponent<SkinnedMeshRenderer>()!.GetInstance(0)));
    }

    [Fact]
    public void Key_A_fades_out_from_1_and_key_D_fades_in_from_0_acting_last()
    {
        Tree t = Build();
        // The key starts the fade and the same frame already advances it by 0.15 / 1.5, hence 0.9
        // and not 1.
        StepWithKeys(t.Engine, 0.15f, Key.A);
        Assert.All(t.Gathered, m => Assert.Equal(0.9f, Fade(m), 5));

        t.Engine.Log.Clear();
        SetAll(t.Switched, false);
        // With both keys down the result is D's: 0 + 0.1 = 0.1, renderers on, and a single log
        // line, since A's fade writes none.
        StepWithKeys(t.Engine, 0.15f, Key.A, Key.D);
        Assert.All(t.Gathered, m => Assert.Equal(0.1f, Fade(m), 5));
        Assert.All(t.Switched, r => Assert.True(r.Enabled));
        Assert.Equal(new[] { "Runner    FROM 0 to too 1" }, t.Engine.Log.Lines);
    }
}
