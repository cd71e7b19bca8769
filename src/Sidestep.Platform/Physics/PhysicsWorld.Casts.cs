using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Sweeping a sphere through the world: how far it travels along a line before it touches
/// something solid (the ground, static solids, and solid colliders of rigid bodies and
/// characters). Cameras use it to stay out of the scenery. Nothing is allocated.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> for up to <paramref name="maxDistance"/>. True when it touches
    /// a solid on the way; <paramref name="distance"/> is then how far the sphere got while still
    /// free (0 when it starts inside something), and <paramref name="maxDistance"/> otherwise.
    /// Colliders on <paramref name="ignore"/> and its descendants, and triggers, are passed through;
    /// so are moving colliders (bodies and characters) when <paramref name="includeMoving"/> is false,
    /// save those of rigid bodies (a parked car) when <paramref name="includeBodies"/> is also set.
    /// </summary>
    public bool SphereCast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, GameObject? ignore = null, bool includeMoving = true, bool includeBodies = false)
    {
        distance = 0f;
        if (!(maxDistance > 0f) || !(radius > 0f) || direction.LengthSquared() < 1e-12f)
        {
            distance = MathF.Max(0f, maxDistance);
            return false;
        }

        SyncStatics();
        if (_mobileHashStale)
        {
            RefreshMobileShapes();
            BuildMobileHash();
        }

        direction = Vector3.Normalize(direction);
        if (SphereTouches(origin, radius, ignore, includeMoving, includeBodies))
        {
            return true;
        }

        // March in steps of half the radius (the sphere cannot skip a solid thicker than that), then halve the last step.
        var step = MathF.Max(radius * 0.5f, 0.02f);
        var free = 0f;
        while (free < maxDistance)
        {
            var next = MathF.Min(free + step, maxDistance);
            if (SphereTouches(origin + (direction * next), radius, ignore, includeMoving, includeBodies))
            {
                var hit = next;
                for (var i = 0; i < 6; i++)
                {
                    var mid = (free + hit) * 0.5f;
                    if (SphereTouches(origin + (direction * mid), radius, ignore, includeMoving, includeBodies))
                    {
                        hit = mid;
                    }
                    else
                    {
                        free = mid;
                    }
                }

                distance = free;
                return true;
            }

            free = next;
        }

        distance = maxDistance;
        return false;
    }

    /// <summary>
    /// True when a sphere overlaps the ground or a solid collider not under <paramref name="ignore"/>
    /// (moving ones only with <paramref name="includeMoving"/>; of those, rigid bodies alone with <paramref name="includeBodies"/>).
    /// </summary>
    private bool SphereTouches(Vector3 center, float radius, GameObject? ignore, bool includeMoving, bool includeBodies)
    {
        var probe = WorldShape.Sphere(center, radius);
        for (var g = 0; g < _grounds.Count; g++)
        {
            if (_grounds[g].Penetration(probe, out _, out var depth) && depth > 1e-4f)
            {
                return true;
            }
        }

        var box = probe.Bounds();
        Gather(_solidHash, box);
        if (AnyCandidateTouches(probe, ignore, refresh: false, bodiesOnly: false))
        {
            return true;
        }

        if (!includeMoving && !includeBodies)
        {
            return false;
        }

        Gather(_mobileGrid, box.Expanded(0.5f));
        return AnyCandidateTouches(probe, ignore, refresh: true, bodiesOnly: !includeMoving);
    }

    private bool AnyCandidateTouches(in WorldShape probe, GameObject? ignore, bool refresh, bool bodiesOnly)
    {
        for (var i = 0; i < _candidateCount; i++)
        {
            var slot = _candidates[i];
            var c = _slots[slot]!;
            if (c.isTrigger || (bodiesOnly && c.attachedRigidbody is null) || (ignore is not null && IsUnder(c.GameObject, ignore)))
            {
                continue;
            }

            if (refresh && c.Transform.Version != _versions[slot])
            {
                RefreshShape(slot);
            }

            if (Narrowphase.Overlaps(probe, _shapes[slot]))
            {
                return true;
            }
        }

        return false;
    }
}
