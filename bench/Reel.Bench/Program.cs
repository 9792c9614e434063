/*
 * Runs the mixer check when "mixer-check" is the sole argument, otherwise hands all arguments to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Reel.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args is ["mixer-check"])
        {
            Audio.MixerAllocationCheck.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
