namespace Sidestep.Game.Scripts;

/// <summary>
/// A frightened creature that behaves as <see cref="Scare"/> does (see <see cref="FrightenedCreature"/>);
/// it sits beside the creature's own <see cref="Scare"/>, and the two count the creature once.
/// </summary>
public sealed class Drauna : FrightenedCreature
{
}
