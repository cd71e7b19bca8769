using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.Animation;

/// <summary>
/// Advances every live <see cref="Animator"/> once per frame at <see cref="FramePhase.AfterSequences"/>
/// with the frame's game time, so animation stands still at time scale 0. Animators that cull
/// are tested against the view of the current camera as it stands when the system runs, on a
/// screen of the host's aspect (<see cref="Input.InputState.ScreenSize"/>: the window's size, the
/// reference 1280 × 720 headless, so both hosts leave out the same poses). Without a camera
/// every pose is written.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private RenderWorld? _render;

    private AnimationSystem()
    {
    }

    public int Count => _animators.Count;

    /// <summary>How many animators left their pose out in the last frame, being out of view.</summary>
    public int Culled { get; private set; }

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

        _render ??= RenderWorld.Of(engine);
        var camera = _render.ActiveCamera;
        var screen = engine.Input.ScreenSize;
        var view = camera is null ? default : ViewFrustum.Of(camera, screen.Y > 0f ? screen.X / screen.Y : 0f);
        var culled = 0;
        for (var i = 0; i < _animators.Count; i++)
        {
            try
            {
                var animator = _animators[i];
                animator.Tick(dt, view, camera is not null);
                culled += animator.IsCulled ? 1 : 0;
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, _animators[i], "animation");
            }
        }

        Culled = culled;
    }

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);
}
