using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Physics;

/// <summary>
/// Questions about the world: which colliders a sphere touches, and how high the ground is.
/// Static colliders are seen as they are now; mobile colliders are found by where they were at
/// the last physics step (their shapes are brought up to date before the exact test).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Writes to <paramref name="results"/> (cleared first) every collider that overlaps the sphere,
    /// triggers only when <paramref name="includeTriggers"/>, leaving out height fields and the
    /// colliders on <paramref name="ignore"/> and its descendants. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true, GameObject? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius > 0f))
        {
            return 0;
        }

        SyncStatics();
        if (_mobileHashStale)
        {
            RefreshMobileShapes();
            BuildMobileHash();
        }

        var probe = WorldShape.Sphere(center, radius);
        var box = probe.Bounds();
        Gather(_solidHash, box);
        Collect(probe, results, ignore);
        if (includeTriggers)
        {
            Gather(_triggerHash, box);
            Collect(probe, results, ignore);
        }

        Gather(_mobileGrid, box.Expanded(0.5f));
        for (var i = 0; i < _candidateCount; i++)
        {
            var slot = _candidates[i];
            var c = _slots[slot]!;
            if (c.isTrigger && !includeTriggers)
            {
                _candidates[i] = -1;
            }
            else if (c.Transform.Version != _versions[slot])
            {
                RefreshShape(slot);
            }
        }

        Collect(probe, results, ignore);
        return results.Count;
    }

    /// <summary>Brings every shape up to date with the scene as it is now, without refiling the mobile colliders.</summary>
    internal void RefreshShapes()
    {
        SyncStatics();
        RefreshMobileShapes();
    }

    /// <summary>Brings every shape and table up to date with the scene as it is now.</summary>
    internal void SyncForQueries()
    {
        SyncStatics();
        RefreshMobileShapes();
        BuildMobileHash();
    }

    /// <summary>The height of the highest height-field ground at a world (x, z); false where there is none.</summary>
    public bool TryGetGroundHeight(float x, float z, out float y)
    {
        var found = false;
        y = float.MinValue;
        for (var i = 0; i < _grounds.Count; i++)
        {
            if (_grounds[i].TryGetHeight(x, z, out var h) && h > y)
            {
                y = h;
                found = true;
            }
        }

        if (!found)
        {
            y = 0f;
        }

        return found;
    }

    /// <summary>
    /// The highest solid surface (height fields and the tops of static solid colliders) at a
    /// world (x, z) no higher than <paramref name="below"/>; false where there is none.
    /// </summary>
    public bool TryGetSurfaceHeight(float x, float z, float below, out float y)
    {
        SyncStatics();
        var found = false;
        var best = float.MinValue;
        for (var i = 0; i < _grounds.Count; i++)
        {
            if (_grounds[i].TryGetHeight(x, z, out var h) && h <= below && h > best)
            {
                best = h;
                found = true;
            }
        }

        var column = new Aabb(new Vector3(x, float.MinValue / 4, z), new Vector3(x, below, z));
        Gather(_solidHash, column);
        for (var i = 0; i < _candidateCount; i++)
        {
            if (Narrowphase.TopAt(_shapes[_candidates[i]], x, z, out var top) && top <= below && top > best)
            {
                best = top;
                found = true;
            }
        }

        y = found ? best : 0f;
        return found;
    }

    /// <summary>The live static solid colliders (no mover, not triggers, not height fields).</summary>
    public void GetStaticSolids(List<Collider> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (var i = 0; i < _staticSolids.Count; i++)
        {
            into.Add(_slots[_staticSolids[i]]!);
        }
    }

    /// <summary>The shapes of the live static solid colliders, brought up to date (for building the walkable area on worker threads).</summary>
    internal void CopyStaticSolidShapes(List<WorldShape> into)
    {
        SyncStatics();
        for (var i = 0; i < _staticSolids.Count; i++)
        {
            into.Add(_shapes[_staticSolids[i]]);
        }
    }

    /// <summary>True when a static solid collider overlaps the box (for walkable-area building).</summary>
    internal bool StaticSolidOverlapsBox(in Aabb box, GameObject? except = null)
    {
        SyncStatics();
        var probe = WorldShape.Box(box.Center, Quaternion.Identity, box.Size * 0.5f);
        Gather(_solidHash, box);
        for (var i = 0; i < _candidateCount; i++)
        {
            var c = _slots[_candidates[i]]!;
            if (except is not null && c.GameObject == except)
            {
                continue;
            }

            if (Narrowphase.Overlaps(probe, _shapes[_candidates[i]]))
            {
                return true;
            }
        }

        return false;
    }

    private void Collect(in WorldShape probe, List<Collider> results, GameObject? ignore)
    {
        for (var i = 0; i < _candidateCount; i++)
        {
            var slot = _candidates[i];
            if (slot < 0)
            {
                continue;
            }

            var c = _slots[slot]!;
            if (ignore is not null && IsUnder(c.GameObject, ignore))
            {
                continue;
            }

            if (Narrowphase.Overlaps(probe, _shapes[slot]))
            {
                results.Add(c);
            }
        }
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
