using System.Numerics;

namespace Sidestep.Platform.Animation;

/// <summary>
/// The parts an animation moves, found by name among the animated object's descendants:
/// a crab's "Body", "ClawL", "ClawR" and legs "LegL1".."LegL4", "LegR1".."LegR4"; a person's
/// "Head", "ArmL", "ArmR", "LegL", "LegR". Parts a model lacks are left out.
/// </summary>
public enum Bone
{
    Body,
    ClawL,
    ClawR,
    LegL1,
    LegL2,
    LegL3,
    LegL4,
    LegR1,
    LegR2,
    LegR3,
    LegR4,
    Head,
    ArmL,
    ArmR,
    LegL,
    LegR,
}

/// <summary>Collects the turns (Euler degrees) and shifts that a motion adds to each part, weighted for blending.</summary>
public ref struct PoseWriter
{
    private readonly Span<Vector3> _turns;
    private readonly Span<Vector3> _shifts;
    private readonly float _weight;

    internal PoseWriter(Span<Vector3> turns, Span<Vector3> shifts, float weight)
    {
        _turns = turns;
        _shifts = shifts;
        _weight = weight;
    }

    /// <summary>Turns a part from its rest pose by Euler angles in degrees, about its own axes.</summary>
    public readonly void Turn(Bone bone, Vector3 degrees) => _turns[(int)bone] += degrees * _weight;

    /// <summary>Shifts a part from its rest position, in its parent's space.</summary>
    public readonly void Shift(Bone bone, Vector3 offset) => _shifts[(int)bone] += offset * _weight;
}

/// <summary>Writes a motion's pose at <paramref name="time"/> seconds into the motion; <paramref name="gait"/> is the pace (1 at the reference speed), for motions whose strokes widen with it.</summary>
public delegate void MotionSampler(float time, float gait, ref PoseWriter pose);

/// <summary>A named procedural motion: a function of time that turns and shifts the parts.</summary>
public sealed class ProceduralMotion
{
    private readonly MotionSampler _sampler;

    public ProceduralMotion(string name, MotionSampler sampler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sampler);
        Name = name;
        _sampler = sampler;
    }

    public string Name { get; }

    internal void Sample(float time, float gait, ref PoseWriter pose) => _sampler(time, gait, ref pose);

    public override string ToString() => Name;
}
