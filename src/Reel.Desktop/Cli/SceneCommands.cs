using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>"commands --scene N": loads the scene without a window, runs one frame and lists its authoring commands, one a line.</summary>
internal static class SceneCommands
{
    public static int List(string? contentFolder, int scene, TextWriter output)
    {
        if (ExportScene.Load("commands", contentFolder, scene, outputFolder: null, output, quiet: true) is not { } loaded)
        {
            return 1;
        }

        Engine engine = loaded.Engine;
        IReadOnlyList<AuthoringCommand> commands = AuthoringCommands.Of(engine).Commands;
        output.WriteLine("Scene " + NumberText.Format(scene) + " (" + engine.ActiveSceneName + ") has "
            + NumberText.Count(commands.Count, "authoring command") + (commands.Count > 0 ? "; run one with --invoke NAME:" : "."));
        foreach (AuthoringCommand c in commands.OrderBy(c => c.IsNamed ? 0 : 1))
        {
            output.WriteLine("  " + AuthoringCommands.Describe(c));
        }

        return 0;
    }
}
