using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Flies its camera object through <see cref="points"/> in order, each leg taking an equal share
/// of <see cref="duration"/>, easing between them and always looking at the point's own forward
/// (author each point turned the way the camera should look there). Starts from the first point
/// each time its object is shown.
/// </summary>
public sealed class CameraFlight : Behaviour
{
    public List<Transform> points = new();

    /// <summary>Game seconds for the whole flight.</summary>
    public float duration = 20f;

    private float _time;

    protected override void OnEnable()
    {
        _time = 0f;
        Place(0f);
    }

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        Place(duration > 0f ? Math.Clamp(_time / duration, 0f, 1f) : 1f);
    }

    private void Place(float t)
    {
        if (points.Count == 0)
        {
            return;
        }

        var legs = points.Count - 1;
        if (legs == 0)
        {
            Transform.Position = points[0].Position;
            Transform.Rotation = points[0].Rotation;
            return;
        }

        var along = t * legs;
        var leg = Math.Min(legs - 1, (int)MathF.Floor(along));
        var u = along - leg;
        u = u * u * (3f - (2f * u));
        var a = points[leg];
        var b = points[leg + 1];
        Transform.Position = Vector3.Lerp(a.Position, b.Position, u);
        Transform.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u);
    }
}
