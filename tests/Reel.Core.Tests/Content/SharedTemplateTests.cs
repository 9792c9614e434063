using Xunit;

namespace Reel.Core.Tests.Content;

/// <summary>A {template: …} value is a tree of its own: what a component does to it never reaches the template.</summary>
public class SharedTemplateTests
{
    [Fact]
    public void Changing_a_template_value_leaves_the_template_and_later_scenes_as_written()
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - a\n  - b\n"),
            ("templates/Managers.yaml", "name: Managers\nchildren:\n  - name: Overlay\n"),
            ("scenes/a.yaml", "nodes:\n  - name: Charge\n    components:\n      - Spawner: { m_Managers: { template: \"Managers/Overlay\" } }\n      - Kinds: { m_Template: { template: Managers } }\n"),
            ("scenes/b.yaml", "nodes:\n  - template: Managers\n"));
        ContentLibrary lib = content.Library();
        Assert.Empty(content.Validate());
        Engine engine = Fixtures.Run(lib);

        // What a charge effect does with the node it was given: switches it off and moves it away.
        Node overlay = engine.FindByPath("/Charge")!.GetComponent<Spawner>()!.m_Managers!;
        overlay.SetActive(false);
        engine.FindByPath("/Charge")!.GetComponent<Kinds>()!.m_Template!.Find("Overlay")!.SetParent(null);

        Assert.True(lib.GetTemplate(engine, "Managers")!.Find("Overlay")!.ActiveSelf);
        engine.LoadScene(1);
        engine.Step(0.02f);
        Node? later = engine.FindByPath("/Managers/Overlay");
        Assert.NotNull(later);
        Assert.True(later.ActiveSelf);
    }
}
