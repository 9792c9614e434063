/*
 * Loads the shipped scenes one at a time, finds the components of the given kind in each and runs
 * the named operation on them through the command palette. Commands are matched by owner and by
 * the end of their name, then invoked by the full name.
 */
using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Content;

/// <summary>The operations the piece offers the author are in the command palette of every scene that has their component.</summary>
public class AuthoringCommandTests
{
    [Theory]
    [InlineData("FadeAllChildrenMats", "FadeTo0")]
    [InlineData("FadeAllChildrenMats", "FadeTo1")]
    [InlineData("FadeMaterialGroup", "GetMaterialsWithFade")]
    [InlineData("FadeMaterialGroup", "FadeInFull")]
    [InlineData("FadeMaterialGroup", "FadeOutFull")]
    [InlineData("MoveRunners", "Init")]
    [InlineData("MeshScaler", "Scale")]
    public void Each_marked_operation_is_listed_and_runs_in_every_shipped_scene_with_its_component(string kind, string operation)
    {
        ContentLibrary lib = ContentLibrary.Load(ShippedContent.Directory);
        int found = 0;
        foreach (string file in Directory.GetFiles(Path.Combine(ShippedContent.Directory, "scenes"), "*.yaml"))
        {
            // A new engine for each scene keeps the effects of invoked commands out of the next
            // one.
            var engine = new Engine([lib.Scene(Path.GetFileNameWithoutExtension(file))]);
            Assert.True(engine.LoadScene(0));
            engine.Step(0f);
            IReadOnlyList<AuthoringCommand> commands = AuthoringCommands.Of(engine).Commands;
            foreach (Node root in engine.Roots)
            {
                // Inactive nodes are searched too, since their components must be offered as well.
                foreach (Component c in root.GetComponentsInChildren<Component>(includeInactive: true))
                {
                    if (c.GetType().Name != kind)
                    {
                        continue;
                    }

                    found++;
                    // Named by the node's path when the scene was built; the node may have moved since.
                    AuthoringCommand? command = commands.FirstOrDefault(x => x.Owner == c && x.Name.EndsWith("#" + kind + "." + operation, StringComparison.Ordinal));
                    Assert.True(command is not null, kind + "." + operation + " is not listed for " + c.Node.Path);
                    // If the command fails, the engine's log becomes the assertion message.
                    Assert.True(AuthoringCommands.Of(engine).Invoke(command.Name), string.Join("\n", engine.Log.Lines));
                }
            }
        }

        // Without this, a kind that occurs in no scene would pass with nothing checked.
        Assert.True(found > 0, "no shipped scene has a " + kind);
    }
}
