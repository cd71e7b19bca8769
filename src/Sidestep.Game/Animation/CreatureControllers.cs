using Sidestep.Platform.Animation;

namespace Sidestep.Game.Animation;

/// <summary>
/// The game's animation controllers: "Crab" (idle, scuttling while it moves), "CrabWalk" (idle,
/// walking while it moves), "CrabFrightened", "CrabWave", "CrabCut", "Person" (idle, walking while
/// it moves, a wave on the trigger "wave"), and one controller per motion named after it: "idle",
/// "walk", "scuttle", "frightened", "wave", "cut". The controllers are made once; each run's
/// registry is given the same ones.
/// </summary>
public static class CreatureControllers
{
    /// <summary>The "speed" value above which the moving states play.</summary>
    public const float MovingSpeed = 0.1f;

    /// <summary>The crab: idle, scuttling while it moves.</summary>
    public static readonly AnimatorController Crab = new(
        "Crab",
        new AnimatorState("scuttle", CreatureMotions.Scuttle, IsMoving) { FollowsGait = true },
        new AnimatorState("idle", CreatureMotions.Idle));

    public static readonly AnimatorController CrabWalk = new(
        "CrabWalk",
        new AnimatorState("walk", CreatureMotions.Walk, IsMoving) { FollowsGait = true },
        new AnimatorState("idle", CreatureMotions.Idle));

    public static readonly AnimatorController CrabFrightened = new("CrabFrightened", new AnimatorState("frightened", CreatureMotions.Frightened));

    public static readonly AnimatorController CrabWave = new("CrabWave", new AnimatorState("wave", CreatureMotions.Wave));

    public static readonly AnimatorController CrabCut = new("CrabCut", new AnimatorState("cut", CreatureMotions.Cut));

    public static readonly AnimatorController Person = new(
        "Person",
        new AnimatorState("wave", CreatureMotions.Wave, static a => a.ConsumeTrigger("wave")) { Duration = 2f },
        new AnimatorState("walk", CreatureMotions.Walk, IsMoving) { FollowsGait = true },
        new AnimatorState("idle", CreatureMotions.Idle));

    private static readonly AnimatorController[] PerMotion =
        [.. new[] { CreatureMotions.Idle, CreatureMotions.Walk, CreatureMotions.Scuttle, CreatureMotions.Frightened, CreatureMotions.Wave, CreatureMotions.Cut }
            .Select(m => new AnimatorController(m.Name, new AnimatorState(m.Name, m)))];

    /// <summary>Every controller of the game.</summary>
    public static IEnumerable<AnimatorController> All => [Crab, CrabWalk, CrabFrightened, CrabWave, CrabCut, Person, .. PerMotion];

    /// <summary>A new registry holding the game's controllers.</summary>
    public static AnimatorControllerRegistry NewRegistry()
    {
        var registry = new AnimatorControllerRegistry();
        foreach (var controller in All)
        {
            registry.Register(controller);
        }

        return registry;
    }

    private static bool IsMoving(Animator a) => a.GetFloat("speed") > MovingSpeed;
}

/// <summary>Offers the game's controllers to scene sources made from the game's assembly.</summary>
public sealed class CreatureControllerSet : IAnimatorControllerSet
{
    public IEnumerable<AnimatorController> Controllers => CreatureControllers.All;
}
