using System.Collections.Concurrent;

namespace Sidestep.Platform.Animation;

/// <summary>
/// The controller assets by name. Built in: "Crab" (idle, scuttling while it moves), "CrabWalk"
/// (idle, walking while it moves), "CrabFrightened", "CrabWave", "CrabCut", "Person" (idle,
/// walking while it moves, a wave on the trigger "wave"), and one controller per motion named
/// after it: "idle", "walk", "scuttle", "frightened", "wave", "cut". Further controllers can be
/// registered by code before a scene that names them is loaded.
/// </summary>
public static class AnimatorControllers
{
    /// <summary>The "speed" value above which the moving states play.</summary>
    public const float MovingSpeed = 0.1f;

    private static readonly ConcurrentDictionary<string, AnimatorController> ByName = new(StringComparer.Ordinal);

    static AnimatorControllers()
    {
        Crab = Add(new AnimatorController(
            "Crab",
            new AnimatorState("scuttle", Motions.Scuttle, IsMoving) { FollowsGait = true },
            new AnimatorState("idle", Motions.Idle)));
        Add(new AnimatorController(
            "CrabWalk",
            new AnimatorState("walk", Motions.Walk, IsMoving) { FollowsGait = true },
            new AnimatorState("idle", Motions.Idle)));
        CrabFrightened = Add(new AnimatorController("CrabFrightened", new AnimatorState("frightened", Motions.Frightened)));
        Add(new AnimatorController("CrabWave", new AnimatorState("wave", Motions.Wave)));
        CrabCut = Add(new AnimatorController("CrabCut", new AnimatorState("cut", Motions.Cut)));
        Add(new AnimatorController(
            "Person",
            new AnimatorState("wave", Motions.Wave, static a => a.ConsumeTrigger("wave")) { Duration = 2f },
            new AnimatorState("walk", Motions.Walk, IsMoving) { FollowsGait = true },
            new AnimatorState("idle", Motions.Idle)));
        foreach (var motion in new[] { Motions.Idle, Motions.Walk, Motions.Scuttle, Motions.Frightened, Motions.Wave, Motions.Cut })
        {
            Add(new AnimatorController(motion.Name, new AnimatorState(motion.Name, motion)));
        }
    }

    /// <summary>The crab: idle, scuttling while it moves.</summary>
    public static AnimatorController Crab { get; }

    public static AnimatorController CrabFrightened { get; }

    public static AnimatorController CrabCut { get; }

    public static IEnumerable<string> Names => ByName.Keys.Order(StringComparer.Ordinal);

    /// <summary>Adds or replaces a controller under its name.</summary>
    public static void Register(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ByName[controller.Name] = controller;
    }

    public static AnimatorController? Find(string name) => ByName.TryGetValue(name, out var c) ? c : null;

    /// <summary>The controller named <paramref name="name"/>; throws with the known names when there is none.</summary>
    public static AnimatorController Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"There is no animation controller named '{name}'. Known: {string.Join(", ", Names)}.");

    private static bool IsMoving(Animator a) => a.GetFloat("speed") > MovingSpeed;

    private static AnimatorController Add(AnimatorController controller)
    {
        ByName[controller.Name] = controller;
        return controller;
    }
}
