using Sidestep.Platform.Core;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// Marks the solid colliders of its object (ground height fields, boxes, ...) as walkable
/// surfaces of area type <see cref="area"/>. The walkable area is built from the tops of these
/// surfaces, less what static solid colliders cover; see <see cref="NavigationSystem"/>. Where the
/// top of this surface lies below <see cref="waterLevel"/> (a world height) it is not walkable.
/// </summary>
public sealed class NavSurface : PlatformComponent
{
    /// <summary>The area type of the cells on this surface, 0 to 31.</summary>
    public int area = NavAreas.Walkable;

    /// <summary>The world height under which this surface is sea, not walkable; no water by default.</summary>
    public float waterLevel = float.NegativeInfinity;

    internal override void OnLive() => NavigationSystem.Of(Engine).AddSurface(this);

    internal override void OnDormant() => Engine.GetSystem<NavigationSystem>()?.RemoveSurface(this);
}
