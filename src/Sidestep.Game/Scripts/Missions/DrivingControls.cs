using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// The driving controls while they are shown: the steering stick (which W A S D and the arrows
/// drive too) steers with its sideways push and gives throttle with its forward push (back
/// reverses), and the brake control brakes while held. Showing them starts the engine sound;
/// hiding them lets go of the car.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    public UiJoystick? stick;

    public UiControl? brake;

    /// <summary>The car's engine, started when the controls show (the player has got in).</summary>
    public Sidestep.Platform.Audio.AudioSource? engineSound;

    private VehicleSystem? _vehicles;

    protected override void OnEnable()
    {
        _vehicles = VehicleSystem.Of(Engine);
        engineSound?.Play();
    }

    protected override void OnDisable()
    {
        if (_vehicles is not null)
        {
            _vehicles.Input = default;
        }
    }

    protected override void OnUpdate()
    {
        if (_vehicles is null)
        {
            return;
        }

        var direction = stick is not null && stick.IsActiveAndEnabled ? stick.Direction : default;
        var braking = brake is not null && brake.IsActiveAndEnabled && brake.IsPressed;
        _vehicles.Input = VehicleInput.FromJoystick(direction, braking);
    }
}
