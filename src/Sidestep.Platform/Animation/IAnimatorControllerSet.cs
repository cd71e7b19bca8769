namespace Sidestep.Platform.Animation;

/// <summary>
/// The animation controllers an assembly offers to scene files, found like its component types:
/// a scene source made from the assembly without a registry of its own gets a registry with these.
/// The type needs a public parameterless constructor.
/// </summary>
public interface IAnimatorControllerSet
{
    IEnumerable<AnimatorController> Controllers { get; }
}
