using System.Numerics;

namespace Sidestep.Platform.Packages.Vehicle;

/// <summary>
/// What the driver asks of the car: <see cref="Steer"/> −1 (left) to 1 (right), <see cref="Throttle"/>
/// −1 (reverse) to 1 (forward), <see cref="Brake"/> 0 to 1. The game or the host sets it, from the
/// on-screen joystick or from the keys.
/// </summary>
public struct VehicleInput
{
    public float Steer;
    public float Throttle;
    public float Brake;

    public VehicleInput(float steer, float throttle, float brake)
    {
        Steer = steer;
        Throttle = throttle;
        Brake = brake;
    }

    /// <summary>From a joystick: x steers, y drives (down reverses).</summary>
    public static VehicleInput FromJoystick(Vector2 stick, bool brake = false) => new(stick.X, stick.Y, brake ? 1f : 0f);

    /// <summary>From the arrow keys (or W, A, S, D) and a brake key.</summary>
    public static VehicleInput FromKeys(bool forward, bool back, bool left, bool right, bool brake) =>
        new((right ? 1f : 0f) - (left ? 1f : 0f), (forward ? 1f : 0f) - (back ? 1f : 0f), brake ? 1f : 0f);

    /// <summary>The same input with every value held to its range.</summary>
    public readonly VehicleInput Clamped() => new(Math.Clamp(Steer, -1f, 1f), Math.Clamp(Throttle, -1f, 1f), Math.Clamp(Brake, 0f, 1f));
}
