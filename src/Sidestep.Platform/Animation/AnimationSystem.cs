using Sidestep.Platform.Core;

namespace Sidestep.Platform.Animation;

/// <summary>
/// Advances every live <see cref="Animator"/> once per frame at <see cref="FramePhase.AfterSequences"/>
/// with the frame's game time, so animation stands still at time scale 0.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();

    private AnimationSystem()
    {
    }

    public int Count => _animators.Count;

    public static AnimationSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetSystem<AnimationSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new AnimationSystem();
        engine.AddSystem(system, FramePhase.AfterSequences);
        return system;
    }

    public static AnimationSystem Of(Engine engine) => engine.GetSystem<AnimationSystem>() ?? Install(engine);

    /// <inheritdoc />
    public void Step(Engine engine)
    {
        var dt = engine.Time.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }

        for (var i = 0; i < _animators.Count; i++)
        {
            try
            {
                _animators[i].Tick(dt);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, _animators[i], "animation");
            }
        }
    }

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);
}
