namespace Sidestep.Game.Scripts;

/// <summary>
/// A frightened creature (see <see cref="FrightenedCreature"/>). Every creature carries one; it is
/// switched off when the creature is first frightened.
/// </summary>
public sealed class Scare : FrightenedCreature
{
}
