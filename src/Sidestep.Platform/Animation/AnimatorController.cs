namespace Sidestep.Platform.Animation;

/// <summary>
/// One state of a controller: the motion it plays, when it applies, and how it runs. States
/// are tried in order each frame and the first whose condition holds plays (a state without a
/// condition always holds). A state with a <see cref="Duration"/> plays through once before the
/// states are tried again.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, ProceduralMotion motion, Func<Animator, bool>? condition = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(motion);
        Name = name;
        Motion = motion;
        Condition = condition;
    }

    public string Name { get; }

    public ProceduralMotion Motion { get; }

    public Func<Animator, bool>? Condition { get; }

    /// <summary>Seconds a one-shot state plays before the states are tried again; 0 for states that loop.</summary>
    public float Duration { get; init; }

    /// <summary>Playback speed of this state.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>When true the state's time runs with the gait (the "speed" parameter over the reference speed).</summary>
    public bool FollowsGait { get; init; }
}

/// <summary>
/// A controller asset: a named set of states over procedural motions, chosen from the animator's
/// parameters. Its motions move one set of named parts (<see cref="Parts"/>). Controllers are
/// defined in code and given to the engine and the scene source in an
/// <see cref="AnimatorControllerRegistry"/>, so scene files name them.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, params AnimatorState[] states)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.Length == 0)
        {
            throw new ArgumentException("A controller needs at least one state.", nameof(states));
        }

        var parts = states[0].Motion.Parts;
        foreach (var state in states)
        {
            if (!ReferenceEquals(state.Motion.Parts, parts))
            {
                throw new ArgumentException($"The motions of controller '{name}' move different sets of parts.", nameof(states));
            }
        }

        Name = name;
        States = states;
        Parts = parts;
    }

    public string Name { get; }

    /// <summary>The names of the parts its motions move, by index.</summary>
    public IReadOnlyList<string> Parts { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>The speed, in world units per second, at which walking states play at their own pace.</summary>
    public float ReferenceSpeed { get; init; } = 2f;

    /// <summary>Seconds over which one state blends into the next.</summary>
    public float BlendTime { get; init; } = 0.2f;

    internal int Select(Animator animator)
    {
        for (var i = 0; i < States.Count; i++)
        {
            var condition = States[i].Condition;
            if (condition is null || condition(animator))
            {
                return i;
            }
        }

        return 0;
    }

    public override string ToString() => Name;
}
