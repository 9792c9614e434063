using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>The handler type of <see cref="Mover110.OnTrigEnterEvent"/>: takes the volume of the body that entered.</summary>
public delegate void TrigEnerEvent(Collider other);
