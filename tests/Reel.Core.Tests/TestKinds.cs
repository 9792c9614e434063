using System.Runtime.CompilerServices;

namespace Reel.Core.Tests;

/// <summary>The tests' own components (recorders, probes) are content kinds for the tests' content files.</summary>
internal static class TestKinds
{
#pragma warning disable CA2255 // A test assembly registers its components as soon as it loads, before any test reads content.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ComponentKinds.Register(typeof(TestKinds).Assembly);
}
