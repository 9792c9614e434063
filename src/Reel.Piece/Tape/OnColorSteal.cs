using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>The handler type of <see cref="StealColour.OnColSteal"/>: takes the stolen colour.</summary>
public delegate void OnColorSteal(Rgba col);
