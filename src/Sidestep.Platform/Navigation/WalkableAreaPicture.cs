using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// The still picture a walkable-area build reads (<see cref="WalkableAreaInput"/>), taken either
/// from the live scene (on the engine's thread, as a build begins) or from a scene file read ahead
/// (on any thread, before the scene exists), the second with the same rules the live scene
/// follows once it has loaded: a collider counts while it is enabled on an object active in the
/// hierarchy; a surface's colliders are those on the object of a live <see cref="NavSurface"/>
/// (not triggers); the static solids are the solid colliders, not height fields, with no live mover
/// (<see cref="IMover"/>) on their object or above it.
/// </summary>
internal static class WalkableAreaPicture
{
    /// <summary>The input of the live scene: the colliders of the live surfaces, the physics world's static solids. Null when no surface collider is live.</summary>
    public static WalkableAreaInput? OfLive(WalkableAreaSettings settings, List<NavSurface> surfaces, PhysicsWorld physics, List<Collider> scratch, List<WorldShape> solids)
    {
        physics.SyncForQueries();
        scratch.Clear();
        var found = new List<WalkableSurface>();
        var haveBounds = false;
        Aabb bounds = default;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var start = scratch.Count;
            surfaces[i].GameObject.GetComponents(scratch);
            for (var k = start; k < scratch.Count; k++)
            {
                var c = scratch[k];
                if (!c.IsRegistered || c.isTrigger)
                {
                    continue;
                }

                bounds = haveBounds ? bounds.Union(c.bounds) : c.bounds;
                haveBounds = true;
                var surface = c.GetComponent<NavSurface>();
                found.Add(c is HeightFieldCollider ground
                    ? Ground(ground.Field, surface)
                    : Solid(c.BuildShape(), surface));
            }
        }

        scratch.Clear();
        if (!haveBounds)
        {
            return null;
        }

        solids.Clear();
        physics.CopyStaticSolidShapes(solids);
        var input = new WalkableAreaInput(settings, [.. found], [.. solids], bounds);
        solids.Clear();
        return input;
    }

    /// <summary>The input the scene will have once loaded, from its file alone; null when it has no walkable surface.</summary>
    public static WalkableAreaInput? OfFile(WalkableAreaSettings settings, SceneFileBlueprint blueprint)
    {
        var objects = blueprint.CreateDetachedObjects(static t =>
            typeof(Collider).IsAssignableFrom(t) || t == typeof(NavSurface) || t == typeof(Terrain));
        var found = new List<WalkableSurface>();
        var solids = new List<WorldShape>();
        var haveBounds = false;
        Aabb bounds = default;
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var live in o.Components)
            {
                if (!live.Enabled || live.Made is not NavSurface)
                {
                    continue;
                }

                var surface = o.Made<NavSurface>();
                foreach (var c in o.Components)
                {
                    if (!c.Enabled || c.Made is not Collider collider || collider.isTrigger)
                    {
                        continue;
                    }

                    var (entry, box) = collider is HeightFieldCollider ground
                        ? GroundOf(ground, o, surface)
                        : SolidOf(collider, o, surface);
                    found.Add(entry);
                    bounds = haveBounds ? bounds.Union(box) : box;
                    haveBounds = true;
                }
            }

            foreach (var c in o.Components)
            {
                if (c.Enabled && c.Made is Collider collider && !collider.isTrigger && collider is not HeightFieldCollider && !UnderMover(o))
                {
                    solids.Add(ShapeOf(collider, o.Pose));
                }
            }
        }

        return haveBounds ? new WalkableAreaInput(settings, [.. found], [.. solids], bounds) : null;
    }

    private static WalkableSurface Ground(GroundField field, NavSurface? surface) =>
        new(true, field, default, AreaOf(surface), surface?.waterLevel ?? float.NegativeInfinity);

    private static WalkableSurface Solid(WorldShape shape, NavSurface? surface) =>
        new(false, default, shape, AreaOf(surface), surface?.waterLevel ?? float.NegativeInfinity);

    private static int AreaOf(NavSurface? surface) => Math.Clamp(surface?.area ?? 0, 0, NavAreas.Count - 1);

    private static (WalkableSurface, Aabb) GroundOf(HeightFieldCollider ground, DetachedObject o, NavSurface? surface)
    {
        // The terrain the live collider samples: on its own object or the nearest ancestor.
        Terrain? terrain = null;
        DetachedObject? holder = null;
        for (var p = o; p is not null && terrain is null; p = p.Parent)
        {
            terrain = p.Made<Terrain>();
            holder = p;
        }

        var position = o.Pose.Position;
        var field = ground.FieldAt(position, terrain, holder?.Pose.Position ?? default, ReferenceEquals(holder, o));
        return (Ground(field, surface), ground.GroundBoundsAt(position));
    }

    private static (WalkableSurface, Aabb) SolidOf(Collider collider, DetachedObject o, NavSurface? surface)
    {
        var shape = ShapeOf(collider, o.Pose);
        return (Solid(shape, surface), shape.Bounds());
    }

    private static WorldShape ShapeOf(Collider collider, in WorldPose pose) => collider switch
    {
        BoxCollider box => box.ShapeAt(pose),
        SphereCollider sphere => sphere.ShapeAt(pose),
        CapsuleCollider capsule => capsule.ShapeAt(pose),
        CharacterMotor motor => CapsuleCollider.CapsuleShape(pose, motor.center, motor.radius, motor.height, 1),
        _ => throw new InvalidOperationException($"No shape for a {collider.GetType().Name} made ahead."),
    };

    /// <summary>True when a live mover sits on the object or above it (its colliders then move with it).</summary>
    private static bool UnderMover(DetachedObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            foreach (var c in p.Components)
            {
                if (c.Enabled && typeof(IMover).IsAssignableFrom(c.Type))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
