using Reel.Desktop.Cli;

namespace Reel.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // A write past `ulimit -f` then fails with an error every writer reports, instead of ending the program.
        Reel.Core.FileSizeSignal.IgnoreIt();
        return CommandLine.Run(args, DesktopSeams.Default, Console.Out, Console.Error);
    }
}
