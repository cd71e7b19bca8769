using System.Numerics;

namespace Sidestep.Platform.Animation;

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

    /// <summary>Turns part <paramref name="part"/> (its index in the motion's part names) from its rest pose by Euler angles in degrees, about its own axes.</summary>
    public readonly void Turn(int part, Vector3 degrees) => _turns[part] += degrees * _weight;

    /// <summary>Shifts part <paramref name="part"/> from its rest position, in its parent's space.</summary>
    public readonly void Shift(int part, Vector3 offset) => _shifts[part] += offset * _weight;
}

/// <summary>Writes a motion's pose at <paramref name="time"/> seconds into the motion; <paramref name="gait"/> is the pace (1 at the reference speed), for motions whose strokes widen with it.</summary>
public delegate void MotionSampler(float time, float gait, ref PoseWriter pose);

/// <summary>
/// A named procedural motion: a function of time that turns and shifts parts of a model. The
/// parts are named in <see cref="Parts"/> (found by name among the animated object's
/// descendants); the motion writes them by their index in that list. Parts a model lacks are left out.
/// </summary>
public sealed class ProceduralMotion
{
    private readonly MotionSampler _sampler;

    public ProceduralMotion(string name, IReadOnlyList<string> parts, MotionSampler sampler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(sampler);
        Name = name;
        Parts = parts;
        _sampler = sampler;
    }

    public string Name { get; }

    /// <summary>The names of the parts the motion moves, by index.</summary>
    public IReadOnlyList<string> Parts { get; }

    internal void Sample(float time, float gait, ref PoseWriter pose) => _sampler(time, gait, ref pose);

    public override string ToString() => Name;
}
