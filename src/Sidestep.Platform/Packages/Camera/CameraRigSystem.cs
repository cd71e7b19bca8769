using Sidestep.Platform.Core;

namespace Sidestep.Platform.Packages.Camera;

/// <summary>
/// The camera package of one engine: orbit cameras, moved once per frame at
/// <see cref="FramePhase.AfterSequences"/> (after physics has moved the characters, before late
/// per-frame calls and the off-screen indicator read the camera) with the frame's look input.
/// </summary>
public sealed class CameraRigSystem : IFrameSystem
{
    private readonly List<OrbitCamera> _cameras = new();

    private CameraRigSystem()
    {
    }

    public static CameraRigSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetSystem<CameraRigSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new CameraRigSystem();
        engine.AddSystem(system, FramePhase.AfterSequences);
        return system;
    }

    public static CameraRigSystem Of(Engine engine) => engine.GetSystem<CameraRigSystem>() ?? Install(engine);

    /// <inheritdoc />
    public void Step(Engine engine)
    {
        var dt = engine.Time.DeltaTime;
        // Under a dialog the game takes no look input.
        var look = _cameras.Count == 0 || Ui.UiSystem.Of(engine).HasModal ? default : engine.Input.LookDelta;
        for (var i = 0; i < _cameras.Count; i++)
        {
            try
            {
                _cameras[i].Step(dt, look);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, _cameras[i], "orbit camera");
            }
        }
    }

    internal void Add(OrbitCamera camera) => _cameras.Add(camera);

    internal void Remove(OrbitCamera camera) => _cameras.Remove(camera);
}
