using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Keeps a marker alive to the eye: turns its object about the vertical axis and bobs it up and
/// down around where it was authored (guide arrows, glowing goals, transition sparkles).
/// </summary>
public sealed class Spin : Behaviour
{
    /// <summary>Degrees per second about the object's up axis.</summary>
    public float degreesPerSecond = 90f;

    /// <summary>Height of the bob, world units; 0 for none.</summary>
    public float bobHeight;

    /// <summary>Bobs per second.</summary>
    public float bobRate = 1f;

    /// <summary>Offset of this marker's bob in its cycle, 0 to 1, so a row of arrows ripples.</summary>
    public float phase;

    private Vector3 _rest;
    private float _time;

    protected override void OnCreate() => _rest = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (degreesPerSecond != 0f)
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * dt * (MathF.PI / 180f));
        }

        if (bobHeight != 0f)
        {
            _time += dt;
            var s = MathF.Sin(((_time * bobRate) + phase) * MathF.PI * 2f);
            Transform.LocalPosition = _rest + new Vector3(0f, bobHeight * s, 0f);
        }
    }
}
