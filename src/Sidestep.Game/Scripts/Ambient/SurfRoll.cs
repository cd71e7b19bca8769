using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Ambient;

/// <summary>
/// Rolls the bands of surf on the beach: each child runs up the sand and back along
/// <see cref="direction"/> (<see cref="reach"/> each way, one wave every <see cref="period"/>
/// seconds), widening as it comes in, each a little after the one before, so the waves roll
/// along the shore.
/// </summary>
public sealed class SurfRoll : Behaviour
{
    /// <summary>The way up the beach, in world space.</summary>
    public Vector3 direction = Vector3.UnitX;

    public float reach = 0.9f;

    public float period = 4.5f;

    /// <summary>How much wider a band is at the top of its run than at the bottom.</summary>
    public float swell = 0.6f;

    private readonly List<(Transform Band, Vector3 Position, Vector3 Scale)> _bands = new();

    protected override void OnStart()
    {
        foreach (var child in GameObject.Children)
        {
            _bands.Add((child.Transform, child.Transform.LocalPosition, child.Transform.LocalScale));
        }
    }

    protected override void OnUpdate()
    {
        var up = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitX;
        var t = Time.Time;
        for (var i = 0; i < _bands.Count; i++)
        {
            var (band, position, scale) = _bands[i];
            var phase = (t / period * MathF.Tau) - (i * 0.9f);
            var s = MathF.Sin(phase);
            band.LocalPosition = position + (up * (reach * s));
            band.LocalScale = new Vector3(scale.X * (1f + (swell * 0.5f * (s + 1f))), scale.Y, scale.Z);
        }
    }
}
