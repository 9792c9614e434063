using Xunit;

namespace Reel.Desktop.Tests;

/// <summary>
/// Tests that build the repository or keep a window running for many seconds: they run on their own, after the
/// others, so that their load does not starve the tests that depend on real time (the sound device's).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeavyRuns
{
    public const string Name = "Heavy runs";
}
