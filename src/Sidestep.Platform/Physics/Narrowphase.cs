/*
 * Decides whether two world shapes overlap and how to separate them, and finds the top of a shape
 * on a vertical line. Penetration picks the test by kind: a shape that is not a box is treated as
 * the segment P0–P1 thickened by its radius, reduced to the one point nearest the other shape, and
 * tested there as a sphere; two boxes go through separating axes. Overlaps gives the same answer
 * without the normal and depth. TopAt is independent of these tests. No state is kept between
 * calls.
 */
using System.Numerics;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Exact tests between two world shapes (spheres, capsules, oriented boxes): whether they overlap
/// and, when they do, the direction and depth that separate them. The normal points from
/// <c>b</c> toward <c>a</c>: moving <c>a</c> by normal × depth ends the overlap.
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// Compared with plain lengths in SphereSphere but with squared lengths in the segment methods,
    /// where it stands for a length of about 0.001.
    /// </summary>
    private const float Epsilon = 1e-6f;

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // Two spheres, the commonest pair of a trigger pass, answered without the segment search
        // and the separation: the same test SphereSphere makes on the two centres.
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            var r = a.Radius + b.Radius;
            // The negated form matters for NaN: the comparison fails, so the answer is true, just
            // as SphereSphere falls through to its hit branch.
            return !((a.P0 - b.P0).LengthSquared() >= r * r);
        }

        return Penetration(a, b, out _, out _);
    }

    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        var aRound = a.Kind != ShapeKind.Box;
        var bRound = b.Kind != ShapeKind.Box;
        if (aRound && bRound)
        {
            ClosestSegmentPoints(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
            return SphereSphere(ca, a.Radius, cb, b.Radius, out normal, out depth);
        }

        if (aRound)
        {
            var s = SegmentPointNearestBox(a.P0, a.P1, b);
            return SphereBox(s, a.Radius, b, out normal, out depth);
        }

        if (bRound)
        {
            // The roles are swapped here, so SphereBox returns a normal from box a toward b;
            // negating it restores the rule that normals point from b toward a.
            var s = SegmentPointNearestBox(b.P0, b.P1, a);
            var hit = SphereBox(s, b.Radius, a, out normal, out depth);
            normal = -normal;
            return hit;
        }

        return BoxBox(a, b, out normal, out depth);
    }

    public static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth)
    {
        var d = ca - cb;
        var distSq = d.LengthSquared();
        var r = ra + rb;
        // Shapes that only touch do not overlap. With radii 1 and 0.5, centres 1.5 apart miss,
        // while centres 1.2 apart give a depth of 0.3.
        if (distSq >= r * r)
        {
            normal = default;
            depth = 0;
            return false;
        }

        var dist = MathF.Sqrt(distSq);
        // Coincident centres have no direction between them, and dividing by their distance would
        // give NaN, so up is chosen.
        normal = dist > Epsilon ? d / dist : Vector3.UnitY;
        depth = r - dist;
        return true;
    }

    /// <summary>A sphere against a box; the normal points from the box toward the sphere.</summary>
    public static bool SphereBox(Vector3 center, float radius, in WorldShape box, out Vector3 normal, out float depth)
    {
        var local = box.ToBoxLocal(center);
        var h = box.HalfExtents;
        // Clamping in box space gives the box point nearest to the centre; the difference is zero
        // when the centre lies inside, which selects the second branch below.
        var clamped = Vector3.Clamp(local, -h, h);
        var d = local - clamped;
        var distSq = d.LengthSquared();
        if (distSq > Epsilon * Epsilon)
        {
            if (distSq >= radius * radius)
            {
                normal = default;
                depth = 0;
                return false;
            }

            var dist = MathF.Sqrt(distSq);
            var n = d / dist;
            // The direction was found in box space, so it is turned back to world space through
            // the box axes.
            normal = (box.AxisX * n.X) + (box.AxisY * n.Y) + (box.AxisZ * n.Z);
            depth = radius - dist;
            return true;
        }

        // The center is inside the box: leave through the nearest face.
        var best = float.MaxValue;
        normal = box.AxisY;
        for (var i = 0; i < 3; i++)
        {
            var l = i == 0 ? local.X : i == 1 ? local.Y : local.Z;
            // Distance from the centre to the nearer face on this axis. For half extents (1, 2, 3)
            // and local (0.8, 0, 0) the distances are 0.2, 2 and 3, so the sphere leaves along +X
            // with depth radius + 0.2. On a tie the earlier axis stays.
            var face = box.BoxHalf(i) - MathF.Abs(l);
            if (face < best)
            {
                best = face;
                normal = box.BoxAxis(i) * (l < 0 ? -1f : 1f);
            }
        }

        depth = radius + best;
        return true;
    }

    /// <summary>Two oriented boxes by separating axes; the normal points from b toward a.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        var d = a.Center - b.Center;
        // Starts at the maximum so that the first overlapping axis replaces it. After a false
        // return, normal and depth may hold leftovers from the axes already tried and must not be
        // used.
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(a.BoxAxis(i), a, b, d, 1f, ref normal, ref depth) || !TestAxis(b.BoxAxis(i), a, b, d, 1f, ref normal, ref depth))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.BoxAxis(i), b.BoxAxis(j));
                var len = axis.Length();
                // Nearly parallel edges give a cross product close to zero, which has no reliable
                // direction once normalised; the face axes already cover that case.
                if (len < 1e-4f)
                {
                    continue;
                }

                // Edge axes are weighted a little so that resting contacts pick a face.
                if (!TestAxis(axis / len, a, b, d, 1.05f, ref normal, ref depth))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Returns false when the axis separates the boxes, which ends the whole search. Otherwise it
    /// keeps the axis if it has the least overlap so far. The axis must have unit length, or the
    /// overlap would not be a distance.
    /// </summary>
    private static bool TestAxis(Vector3 axis, in WorldShape a, in WorldShape b, Vector3 d, float weight, ref Vector3 normal, ref float depth)
    {
        var ra = Project(a, axis);
        var rb = Project(b, axis);
        var dist = Vector3.Dot(d, axis);
        var overlap = ra + rb - MathF.Abs(dist);
        if (overlap <= 0)
        {
            return false;
        }

        // The weight affects only the choice; the stored depth is the true overlap. Against a face
        // depth of 0.100, an edge overlap of 0.097 counts as 0.102 and loses, while 0.094 counts
        // as 0.099 and wins.
        if (overlap * weight < depth)
        {
            depth = overlap;
            normal = dist < 0 ? -axis : axis;
        }

        return true;
    }

    /// <summary>
    /// Half the width of the box's shadow on the axis. A cube with half extents of 1, seen along
    /// its face diagonal, gives 0.707 + 0.707 + 0 = 1.414.
    /// </summary>
    private static float Project(in WorldShape box, Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.HalfExtents.X) +
        (MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.HalfExtents.Y) +
        (MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.HalfExtents.Z);

    /// <summary>The point of segment p0–p1 nearest to the box (found by alternating projections).</summary>
    public static Vector3 SegmentPointNearestBox(Vector3 p0, Vector3 p1, in WorldShape box)
    {
        var s = ClosestPointOnSegment(box.Center, p0, p1);
        if (p0 == p1)
        {
            return s;
        }

        // Each round projects onto the box and back onto the segment, which cannot increase the
        // distance. Four rounds bound the cost, so the result can be approximate; the loop ends
        // early once the point moves less than 1e-5.
        for (var i = 0; i < 4; i++)
        {
            var q = box.ClosestPointOnBox(s);
            var next = ClosestPointOnSegment(q, p0, p1);
            if (Vector3.DistanceSquared(next, s) < 1e-10f)
            {
                break;
            }

            s = next;
        }

        return s;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lenSq = ab.LengthSquared();
        if (lenSq < Epsilon)
        {
            return a;
        }

        // The clamp keeps the result between the ends: for a segment from 0 to 2 and a point at 3,
        // t is 1.5 and becomes 1.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lenSq, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The nearest points of segments p1–q1 and p2–q2.</summary>
    public static void ClosestSegmentPoints(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Squared lengths this small count as points, which keeps the divisions by a and e below
        // away from zero.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                // The denominator nears zero for parallel segments, where no single pair is
                // nearest, so s starts at 0 and t follows from it. For (0,0,0)–(2,0,0) and
                // (1,1,-1)–(1,1,1), a = e = 4, b = 0, c = -2 and f = 2, giving s = t = 0.5.
                s = denom > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // When t falls outside the second segment it is fixed at that end, and s must be
                // solved again for that end point.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>The highest point of the shape straight above or below (x, z), if the vertical line meets it.</summary>
    public static bool TopAt(in WorldShape s, float x, float z, out float y)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return SphereTop(s.Center, s.Radius, x, z, out y);
            case ShapeKind.Capsule:
            {
                var found = false;
                y = float.MinValue;
                const int samples = 8;
                // Approximates the capsule by nine spheres along its segment and keeps the highest
                // top. On a tilted capsule the result can lie slightly below the true surface
                // between samples. On a miss, y stays at float.MinValue.
                for (var i = 0; i <= samples; i++)
                {
                    var c = Vector3.Lerp(s.P0, s.P1, i / (float)samples);
                    if (SphereTop(c, s.Radius, x, z, out var top) && top > y)
                    {
                        y = top;
                        found = true;
                    }
                }

                return found;
            }

            case ShapeKind.Box:
                return BoxTop(s, x, z, out y);
            default:
                y = 0;
                return false;
        }
    }

    private static bool SphereTop(Vector3 c, float r, float x, float z, out float y)
    {
        var dx = x - c.X;
        var dz = z - c.Z;
        // Squared height left above the centre by Pythagoras: radius 5 at a horizontal offset of 3
        // leaves 16, so the top is 4 above the centre. Zero, the rim, still counts as a hit.
        var rest = (r * r) - (dx * dx) - (dz * dz);
        if (rest < 0)
        {
            y = 0;
            return false;
        }

        y = c.Y + MathF.Sqrt(rest);
        return true;
    }

    private static bool BoxTop(in WorldShape box, float x, float z, out float y)
    {
        // A ray straight down from above the box, intersected with its slabs in box space.
        var bounds = box.Bounds();
        var origin = new Vector3(x, bounds.Max.Y + 1f, z);
        var o = box.ToBoxLocal(origin);
        // World down expressed in box space. Its length stays 1, so the t values below are world
        // distances.
        var dir = new Vector3(-box.AxisX.Y, -box.AxisY.Y, -box.AxisZ.Y);
        var tMin = 0f;
        var tMax = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? dir.X : i == 1 ? dir.Y : dir.Z;
            var h = box.BoxHalf(i);
            // The ray runs parallel to this pair of faces: it misses if it starts outside them,
            // and otherwise they set no limit. Dividing by di would be meaningless here.
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -h || oi > h)
                {
                    y = 0;
                    return false;
                }

                continue;
            }

            var t1 = (-h - oi) / di;
            var t2 = (h - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // The ray is inside the box only where all three intervals overlap, so the latest
            // entry and the earliest exit are kept; an entry past the exit is a miss.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                y = 0;
                return false;
            }
        }

        // The entry point is the top. For an upright box whose top is at 3, the ray starts at 4,
        // enters at t = 1 and gives 3.
        y = origin.Y - tMin;
        return true;
    }
}
