using Reel.Desktop.Cli;

namespace Reel.Desktop;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Run(args, DesktopSeams.Default, Console.Out, Console.Error);
}
