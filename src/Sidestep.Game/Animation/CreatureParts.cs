namespace Sidestep.Game.Animation;

/// <summary>
/// The parts the game's motions move, found by name among the animated object's descendants: a
/// crab's "Body", "ClawL", "ClawR" and legs "LegL1".."LegL4", "LegR1".."LegR4"; a person's "Head",
/// "ArmL", "ArmR", "LegL", "LegR". The constants are their indices in <see cref="Names"/>.
/// </summary>
public static class CreatureParts
{
    public const int Body = 0;
    public const int ClawL = 1;
    public const int ClawR = 2;
    public const int LegL1 = 3;
    public const int LegL2 = 4;
    public const int LegL3 = 5;
    public const int LegL4 = 6;
    public const int LegR1 = 7;
    public const int LegR2 = 8;
    public const int LegR3 = 9;
    public const int LegR4 = 10;
    public const int Head = 11;
    public const int ArmL = 12;
    public const int ArmR = 13;
    public const int LegL = 14;
    public const int LegR = 15;

    /// <summary>The part names, by index; one list shared by every motion of the game.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Body", "ClawL", "ClawR",
        "LegL1", "LegL2", "LegL3", "LegL4",
        "LegR1", "LegR2", "LegR3", "LegR4",
        "Head", "ArmL", "ArmR", "LegL", "LegR",
    ];
}
