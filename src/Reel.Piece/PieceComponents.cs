using Reel.Core;

[assembly: ContentComponents]

namespace Reel.Piece;

/// <summary>Makes the piece's component kinds known to the content loader.</summary>
public static class PieceComponents
{
    /// <summary>
    /// Registers this assembly with <see cref="ComponentKinds"/>; called before content is read by the program,
    /// the tests and the benchmarks. Calling it again does nothing more.
    /// </summary>
    public static void Register() => ComponentKinds.Register(typeof(PieceComponents).Assembly);
}
