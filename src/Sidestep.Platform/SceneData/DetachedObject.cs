using Sidestep.Platform.Core;

namespace Sidestep.Platform.SceneData;

/// <summary>One component of a <see cref="DetachedObject"/>: its type, its authored switch, and (when asked for) the component made on its own.</summary>
internal readonly record struct DetachedComponent(Type Type, bool Enabled, Component? Made);

/// <summary>
/// An object a scene file would create, as work done ahead of the load reads it: on no engine, with
/// the world pose its transform will have when the scene has loaded (composed with the transform's
/// own arithmetic) and whether it will be active in the hierarchy then.
/// </summary>
internal sealed class DetachedObject
{
    public DetachedObject(DetachedObject? parent, bool activeInHierarchy, WorldPose pose, DetachedComponent[] components)
    {
        Parent = parent;
        ActiveInHierarchy = activeInHierarchy;
        Pose = pose;
        Components = components;
    }

    public DetachedObject? Parent { get; }

    public bool ActiveInHierarchy { get; }

    public WorldPose Pose { get; }

    /// <summary>The object's components in file order.</summary>
    public DetachedComponent[] Components { get; }

    /// <summary>The first component made of type <typeparamref name="T"/>, as <see cref="GameObject.GetComponent{T}"/> finds it.</summary>
    public T? Made<T>()
        where T : Component
    {
        foreach (var c in Components)
        {
            if (c.Made is T found)
            {
                return found;
            }
        }

        return null;
    }
}
