using Sidestep.Platform.Core;

namespace Sidestep.Platform.Packages.Vehicle;

/// <summary>
/// The vehicle package of one engine: the shared driving input that cars read, and the follow
/// cameras, moved once per frame at <see cref="FramePhase.AfterSequences"/> (after physics has
/// moved the cars, before late per-frame calls and the off-screen indicator read the camera).
/// Cars themselves are driven in the physics sub-steps.
/// </summary>
public sealed class VehicleSystem : IFrameSystem
{
    private readonly List<FollowCamera> _cameras = new();

    private VehicleSystem()
    {
    }

    /// <summary>The driving input of cars that use the shared input; set by the game or the host each frame.</summary>
    public VehicleInput Input { get; set; }

    public static VehicleSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetSystem<VehicleSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new VehicleSystem();
        engine.AddSystem(system, FramePhase.AfterSequences);
        return system;
    }

    public static VehicleSystem Of(Engine engine) => engine.GetSystem<VehicleSystem>() ?? Install(engine);

    /// <inheritdoc />
    public void Step(Engine engine)
    {
        var dt = engine.Time.DeltaTime;
        for (var i = 0; i < _cameras.Count; i++)
        {
            try
            {
                _cameras[i].Follow(dt);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, _cameras[i], "follow camera");
            }
        }
    }

    internal void AddCamera(FollowCamera camera) => _cameras.Add(camera);

    internal void RemoveCamera(FollowCamera camera) => _cameras.Remove(camera);
}
