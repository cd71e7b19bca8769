using Sidestep.Platform.Core;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// Marks the solid colliders of its object (ground height fields, boxes, ...) as walkable
/// surfaces of area type <see cref="area"/>. The walkable area is built from the tops of these
/// surfaces, less what static solid colliders cover; see <see cref="NavigationSystem"/>.
/// </summary>
public sealed class NavSurface : PlatformComponent
{
    /// <summary>The area type of the cells on this surface, 0 to 31.</summary>
    public int area = NavAreas.Walkable;

    internal override void OnLive() => NavigationSystem.Of(Engine).AddSurface(this);

    internal override void OnDormant() => Engine.GetSystem<NavigationSystem>()?.RemoveSurface(this);
}
