namespace Reel.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Reel: the desktop program is not built yet.");
        return args.Length;
    }
}
