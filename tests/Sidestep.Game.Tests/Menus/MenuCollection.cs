namespace Sidestep.Game.Tests.Menus;

/// <summary>
/// The game keeps shared state in static fields (the ad service's instance, the adapter's flags),
/// so these tests never run beside any other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuCollection
{
    public const string Name = "Menus";
}
