using Xunit;

namespace Reel.Desktop.Tests.Audio;

/// <summary>
/// Tests that time the program's sound against the wall clock run on their own, after the others: window tests
/// drawing in parallel would take the CPU the program needs to keep the device fed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeSoundCollection
{
    public const string Name = "Real-time sound";
}
