using System.Numerics;

namespace Sidestep.Platform.Rendering;

/// <summary>
/// Lays a flat shape (a creature's shadow disc) on the ground under it: tilted to the ground's
/// slope across its own width, and lifted so that no part of its rim lies under the ground, where
/// it would be cut off. The shape is authored flat, a little above the feet of what it belongs to;
/// while that stands on the ground it is laid there, and as it rises off the ground (a jump) the
/// shape goes back to where it was authored bit by bit, so it never jumps. A shape well above the
/// ground under it (on a pier's deck) stays as authored.
/// </summary>
public static class GroundContact
{
    /// <summary>How far above the ground the laid shape stays, so it is never hidden by the ground's own surface.</summary>
    public const float Clearance = 0.03f;

    /// <summary>Up to this height above the ground the shape is laid on it entirely.</summary>
    public const float FullContact = 0.15f;

    /// <summary>From this height above the ground the shape stays as authored.</summary>
    public const float NoContact = 0.5f;

    private const int RimPoints = 8;

    /// <summary>
    /// The shape-to-world matrix of a flat shape laid on <paramref name="ground"/>; the matrix as
    /// given when the shape is off the ground's square or well above it.
    /// </summary>
    public static Matrix4x4 Lay(in Matrix4x4 shapeToWorld, Terrain ground)
    {
        ArgumentNullException.ThrowIfNull(ground);
        var center = shapeToWorld.Translation;
        if (!ground.Covers(center.X, center.Z))
        {
            return shapeToWorld;
        }

        var origin = ground.Transform.Position;
        var floor = ground.HeightAt(origin, center.X, center.Z);
        var weight = Math.Clamp((NoContact - (center.Y - floor)) / (NoContact - FullContact), 0f, 1f);
        if (weight <= 0f)
        {
            return shapeToWorld;
        }

        // The shape's own half axes over the ground (a unit shape spans -0.5 to 0.5).
        var ax = new Vector3(shapeToWorld.M11, 0f, shapeToWorld.M13) * 0.5f;
        var az = new Vector3(shapeToWorld.M31, 0f, shapeToWorld.M33) * 0.5f;

        // The ground's slope across the shape's width, from its rim on either axis.
        var hx = ground.HeightAt(origin, center.X + ax.X, center.Z + ax.Z) - ground.HeightAt(origin, center.X - ax.X, center.Z - ax.Z);
        var hz = ground.HeightAt(origin, center.X + az.X, center.Z + az.Z) - ground.HeightAt(origin, center.X - az.X, center.Z - az.Z);
        var normal = SlopeNormal(ax * 2f, hx, az * 2f, hz);

        // Lift the plane through the centre until no point of the rim lies under the ground.
        var lift = 0f;
        for (var i = 0; i < RimPoints; i++)
        {
            var angle = i * (MathF.Tau / RimPoints);
            var offset = (ax * MathF.Cos(angle)) + (az * MathF.Sin(angle));
            var onPlane = floor - (((normal.X * offset.X) + (normal.Z * offset.Z)) / normal.Y);
            lift = MathF.Max(lift, ground.HeightAt(origin, center.X + offset.X, center.Z + offset.Z) - onPlane);
        }

        var laid = new Vector3(center.X, floor + lift + Clearance, center.Z);
        var tilt = Quaternion.Slerp(Quaternion.Identity, FromUpTo(normal), weight);
        var flat = shapeToWorld with { M41 = 0f, M42 = 0f, M43 = 0f };
        return flat * Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(Vector3.Lerp(center, laid, weight));
    }

    /// <summary>The upward normal of the plane that rises <paramref name="riseA"/> along <paramref name="a"/> and <paramref name="riseB"/> along <paramref name="b"/>.</summary>
    private static Vector3 SlopeNormal(Vector3 a, float riseA, Vector3 b, float riseB)
    {
        var n = Vector3.Cross(new Vector3(a.X, riseA, a.Z), new Vector3(b.X, riseB, b.Z));
        if (n.Y < 0f)
        {
            n = -n;
        }

        return n.LengthSquared() > 1e-12f && n.Y > 1e-3f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private static Quaternion FromUpTo(Vector3 normal)
    {
        var axis = Vector3.Cross(Vector3.UnitY, normal);
        var sine = axis.Length();
        return sine < 1e-6f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / sine, MathF.Atan2(sine, normal.Y));
    }
}
