/*
 * Turns the package command line into a call to PackageBuilder.Run, whose 0 or 1 becomes the exit
 * code.
 */
using System.CommandLine;
using Reel.Desktop.Cli;

namespace Reel.Desktop.Packaging;

/// <summary>The "package" command's options.</summary>
internal static class PackageCli
{
    public static Command Command(TextWriter output, TextWriter error)
    {
        var runtime = new Option<string>("--runtime") { Description = "The platform: " + string.Join(", ", PackageBuilder.Runtimes) + ".", Required = true };
        var outDir = new Option<string>("--out") { Description = "The folder the package goes into (made, or an earlier package there replaced).", Required = true };
        var command = new Command("package", "Make a self-contained folder with the program, its drawing library and the content, for a machine without .NET.");
        command.Options.Add(runtime);
        command.Options.Add(outDir);
        command.SetAction(parsed =>
        {
            // Made per invocation; its token lets Run kill the publish step and still delete its
            // temporary folders.
            using var stop = new ConsoleStop();
            // Both options are required, so a missing one is a parse error and never gets here as
            // null; Run itself refuses unknown platforms.
            return PackageBuilder.Run(parsed.GetValue(runtime)!, parsed.GetValue(outDir)!, output, error, stop.Token);
        });
        return command;
    }
}
