using Xunit;

namespace Reel.Desktop.Tests;

/// <summary>
/// The tests that open windows or play through a sound device run one at a time: each is a real-time program
/// whose frame pacing and sound stream suffer when others compete for the machine beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real-time programs";
}
