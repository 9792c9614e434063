/*
 * Checks a fader that moves one value towards a target at 0.5 per second and writes it to shared
 * materials, so other renderers using those materials fade too. Build sets up two searched trees
 * and two outside renderers, gathers the materials and runs one frame. Tests then change m_Target
 * or call an operation, step the engine, and compare m_Current with the "_Fade" of the gathered
 * materials.
 */
using Reel.Core;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class FadeMaterialGroupTests
{
    /// <summary>
    /// The handles a test needs. The scene callback in Build fills the engine, fader and outside
    /// renderers; the materials exist from construction so that they can be shared between slots.
    /// </summary>
    private sealed class Group
    {
        public Engine Engine = null!;
        public FadeMaterialGroup Fader = null!;
        public Material Wall = FadeMat("Wall"), Floor = FadeMat("Floor"), Lamp = FadeMat("Lamp"), Plain = PlainMat("Plain");
        public MeshRenderer OutsideA = null!, OutsideB = null!;
    }

    /// <summary>
    /// Two searched roots: RootA (Wall) with an inactive child (Floor, Plain, Wall again); RootB (Lamp, Wall).
    /// Two renderers outside the searched trees use Wall.
    /// </summary>
    private static Group Build(float current = 0f, string property = "_Fade")
    {
        var g = new Group();
        g.Engine = Run(e =>
        {
            Node a = e.CreateNode("RootA");
            Renderer(e, "Wall", a, g.Wall);
            Node child = e.CreateNode("Inactive", a);
            // The inactive child holds Floor, so Floor appears in the group only if the search
            // enters inactive nodes.
            child.SetActive(false);
            Renderer(e, "Mixed", child, g.Floor, null, g.Plain, g.Wall);
            Node b = e.CreateNode("RootB");
            Renderer(e, "Lamp", b, g.Lamp, g.Wall);
            g.OutsideA = Renderer(e, "OutsideA", null, g.Wall);
            g.OutsideB = Renderer(e, "OutsideB", null, g.Wall);
            g.Fader = e.CreateNode("Group").AddComponent<FadeMaterialGroup>();
            g.Fader.m_ParentToSearch = new[] { a, b };
            g.Fader.m_Property = property;
            g.Fader.m_Current = current;
            // With target and current equal, the group is at rest during the frame that Run steps,
            // so tests begin at exactly the given value.
            g.Fader.m_Target = current;
            // Comes after the trees, the roots and the property name are set, because the search
            // depends on them.
            g.Fader.GetMaterialsWithFade();
        });
        return g;
    }

    [Fact]
    public void The_group_holds_each_shared_material_with_the_property_once_in_search_order()
    {
        Group g = Build();
        // Wall sits in three searched slots but is listed once, at its first place. The empty slot
        // and Plain, which lacks the property, are skipped.
        Assert.Equal(new[] { g.Wall, g.Floor, g.Lamp }, g.Fader.m_Mats);
    }

    [Fact]
    public void Materials_are_chosen_by_the_named_property_but_the_fade_goes_to_Fade()
    {
        // Only Plain has "_Alpha". The name decides which materials are picked and not where the
        // fade is written, so "_Alpha" keeps its 1.
        Group g = Build(property: "_Alpha");
        Assert.Equal(new[] { g.Plain }, g.Fader.m_Mats);

        g.Fader.FadeOutFull();
        Assert.Equal(0f, Fade(g.Plain));
        Assert.Equal(1f, g.Plain.GetFloat("_Alpha"));
    }

    [Fact]
    public void Start_writes_the_current_value_and_every_user_of_a_shared_material_fades()
    {
        Group g = Build(current: 0.7f);
        Assert.All(g.Fader.m_Mats, m => Assert.Equal(0.7f, Fade(m)));

        g.Fader.m_Target = 0.2f;
        // 0.4 s at 0.5 per second moves the value by 0.2, from 0.7 to 0.5. The outside renderers
        // show it because they draw the same material object.
        g.Engine.Step(0.4f);
        Assert.Equal(0.5f, g.Fader.m_Current, 5);
        Assert.Equal(0.5f, Fade(g.OutsideA.DrawnMaterial(0)), 5);
        Assert.Equal(0.5f, Fade(g.OutsideB.DrawnMaterial(0)), 5);
    }

    /// <summary>
    /// The rate is constant and does not depend on the distance: 0.5 s moves 0.25 up or down, and
    /// 0.1 s moves 0.05, from 0.2 to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0.5f, 0.75f)]
    [InlineData(0.2f, 0.3f, 0.1f, 0.25f)]
    public void A_move_runs_at_the_rate_and_a_long_frame_lands_exactly_on_the_target(float from, float to, float dt, float afterOne)
    {
        Group g = Build(current: from);
        g.Fader.m_Target = to;
        g.Engine.Step(dt);
        Assert.Equal(afterOne, g.Fader.m_Current, 5);
        Assert.All(g.Fader.m_Mats, m => Assert.Equal(afterOne, Fade(m), 5));

        // 100 s would allow a move of 50, so this checks that the step stops at the target.
        g.Engine.Step(100f);
        Assert.Equal(to, g.Fader.m_Current);
        Assert.All(g.Fader.m_Mats, m => Assert.Equal(to, Fade(m)));
    }

    [Fact]
    public void A_fade_from_0_to_1_at_the_default_rate_takes_two_seconds()
    {
        Group g = Build();
        g.Fader.m_Target = 1f;
        // Seven quarter-second frames reach 0.875; the eighth adds the last 0.125.
        g.Engine.StepFrames(7, 0.25f);
        Assert.True(g.Fader.m_Current < 1f);
        g.Engine.Step(0.25f);
        Assert.Equal(1f, g.Fader.m_Current);
    }

    [Fact]
    public void At_rest_nothing_is_written()
    {
        Group g = Build(current: 1f);
        // Writes 0 to the materials but leaves m_Current at 1, equal to the target. The following
        // frames therefore have nothing to move and do not write 1 back.
        g.Fader.FadeOutFull();
        Assert.Equal(1f, g.Fader.m_Current);
        g.Engine.StepFrames(5, 0.1f);
        Assert.All(g.Fader.m_Mats, m => Assert.Equal(0f, Fade(m)));

        g.Fader.FadeInFull();
        // A marker value in one material: any write by a frame at rest would replace it with 1.
        g.Fader.m_Mats[0].SetFloat("_Fade", 0.33f);
        g.Engine.StepFrames(5, 0.1f);
        Assert.Equal(0.33f, Fade(g.Fader.m_Mats[0]));
        Assert.Equal(1f, Fade(g.Fader.m_Mats[1]));
    }

    [Fact]
    public void Operations_by_name_set_the_target_or_jump_at_once()
    {
        Group g = Build();
        // Changes only the target; the material follows in later frames, 0.2 s giving 0.1.
        // SetFadeImmediate below sets current, target and materials together.
        Invoke(g.Fader, "SetFade", 0.5f);
        Assert.Equal(0.5f, g.Fader.m_Target);
        Assert.Equal(0f, Fade(g.Wall));
        g.Engine.Step(0.2f);
        Assert.Equal(0.1f, Fade(g.Wall), 5);

        Invoke(g.Fader, "SetFadeImmediate", 0.8f);
        Assert.Equal(0.8f, g.Fader.m_Current);
        Assert.Equal(0.8f, g.Fader.m_Target);
        Assert.All(g.Fader.m_Mats, m => Assert.Equal(0.8f, Fade(m)));
    }
}
