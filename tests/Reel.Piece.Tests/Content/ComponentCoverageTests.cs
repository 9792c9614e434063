/*
 * Fails when a public component kind from the assembly that holds SceneLoader is found on no node
 * of a shipped scene or template. The test lists the kinds by reflection, then builds each scene
 * and template and passes the roots to Collect, which fills one shared set of types. The kinds
 * absent from that set are named in the failure text.
 */
using Reel.Core;
using Reel.Piece.SceneFlow;
using Xunit;

namespace Reel.Piece.Tests.Content;

/// <summary>Every component the piece's code offers is used by the shipped content somewhere.</summary>
public class ComponentCoverageTests
{
    [Fact]
    public void Every_piece_component_kind_appears_in_a_shipped_scene_or_template()
    {
        Type[] kinds = typeof(SceneLoader).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && t.IsSubclassOf(typeof(Component)))
            .ToArray();
        // An empty list would leave nothing missing, and the test would pass without having
        // checked anything.
        Assert.NotEmpty(kinds);

        var used = new HashSet<Type>();
        ContentLibrary lib = ContentLibrary.Load(ShippedContent.Directory);
        foreach (string file in Directory.GetFiles(Path.Combine(ShippedContent.Directory, "scenes"), "*.yaml"))
        {
            // Each scene on an engine of its own, built but never run, so no scene moves on or removes nodes.
            var engine = new Engine([lib.Scene(Path.GetFileNameWithoutExtension(file))]);
            Assert.True(engine.LoadScene(0));
            engine.Step(0f);
            foreach (Node root in engine.Roots)
            {
                Collect(root, used);
            }
        }

        var templateEngine = new Engine();
        foreach (string name in lib.TemplateNames)
        {
            if (lib.GetTemplate(templateEngine, name) is { } root)
            {
                Collect(root, used);
            }
        }

        string[] missing = kinds.Where(k => !used.Contains(k)).Select(k => k.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.True(missing.Length == 0, "no shipped scene or template uses: " + string.Join(", ", missing));
    }

    private static void Collect(Node node, HashSet<Type> used)
    {
        foreach (Component c in node.Components)
        {
            // The exact run-time type is stored, so a derived component does not count as a use of
            // its base kind.
            used.Add(c.GetType());
        }

        foreach (Node child in node.Children)
        {
            Collect(child, used);
        }
    }
}
