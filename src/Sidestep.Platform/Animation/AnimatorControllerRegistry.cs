using System.Collections.Concurrent;

namespace Sidestep.Platform.Animation;

/// <summary>
/// The controller assets of a run, by name. The app makes one with the game's controllers and
/// gives it to the engine's services and to the scene source, which resolves the controller names
/// that scene files write; two engines each have their own.
/// </summary>
public sealed class AnimatorControllerRegistry
{
    private readonly ConcurrentDictionary<string, AnimatorController> _byName = new(StringComparer.Ordinal);

    /// <summary>The names of the controllers, in order.</summary>
    public IEnumerable<string> Names => _byName.Keys.Order(StringComparer.Ordinal);

    /// <summary>Adds or replaces a controller under its name; returns it.</summary>
    public AnimatorController Register(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _byName[controller.Name] = controller;
        return controller;
    }

    public AnimatorController? Find(string name) => _byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>The controller named <paramref name="name"/>; throws with the known names when there is none.</summary>
    public AnimatorController Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"There is no animation controller named '{name}'. Known: {string.Join(", ", Names)}.");
}
