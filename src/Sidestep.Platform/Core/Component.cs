namespace Sidestep.Platform.Core;

/// <summary>
/// A piece of a scene object: data and, for behaviours, code. The engine creates a component the
/// first time its object is active in the hierarchy, and makes it live while it is enabled and its
/// object is active; platform systems (physics, drawing, audio) follow those transitions.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    /// <summary>The component's own switch; a disabled component stays on its object but does nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Refresh();
        }
    }

    /// <summary>True while enabled, created and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool IsCreated { get; private set; }

    public bool IsDestroyed { get; private set; }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public override string ToString() => $"{GameObject?.Path} ({GetType().Name})";

    internal void Attach(GameObject gameObject) => GameObject = gameObject;

    /// <summary>Brings the component's state in line with its object's activation and its own switch.</summary>
    internal void Refresh()
    {
        if (IsDestroyed)
        {
            return;
        }

        var active = GameObject.ActiveInHierarchy;
        if (active && !IsCreated)
        {
            IsCreated = true;
            Engine.Guard(this, "creation", static c => c.HandleCreated());
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        var live = active && _enabled && IsCreated;
        if (live == IsActiveAndEnabled)
        {
            return;
        }

        IsActiveAndEnabled = live;
        Engine.HierarchyVersion++;
        if (live)
        {
            Engine.Guard(this, "enable", static c => c.HandleLive());
        }
        else
        {
            Engine.Guard(this, "disable", static c => c.HandleDormant());
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            Engine.HierarchyVersion++;
            Engine.Guard(this, "disable", static c => c.HandleDormant());
        }

        var created = IsCreated;
        IsDestroyed = true;
        if (created)
        {
            Engine.Guard(this, "destroy", static c => c.HandleDestroyed());
        }
        else
        {
            HandleDiscarded();
        }
    }

    /// <summary>Runs once, the first time the object is active in the hierarchy.</summary>
    private protected virtual void HandleCreated()
    {
    }

    /// <summary>Runs each time the component becomes live.</summary>
    private protected virtual void HandleLive()
    {
    }

    /// <summary>Runs each time the component stops being live.</summary>
    private protected virtual void HandleDormant()
    {
    }

    /// <summary>Runs once when the component is destroyed, after it stopped being live.</summary>
    private protected virtual void HandleDestroyed()
    {
    }

    /// <summary>
    /// Runs instead of <see cref="HandleDestroyed"/> when a component that was never created is
    /// destroyed: no game callbacks, only the engine's own bookkeeping (calls another behaviour
    /// scheduled on it, for instance).
    /// </summary>
    private protected virtual void HandleDiscarded()
    {
    }
}

/// <summary>
/// A component with no code of its own that platform systems track while it is live
/// (colliders, renderers, cameras, UI elements, audio sources). Subclasses in the platform
/// override the hooks to register themselves with their system.
/// </summary>
public abstract class PlatformComponent : Component
{
    private protected override void HandleCreated() => OnCreated();

    private protected override void HandleLive() => OnLive();

    private protected override void HandleDormant() => OnDormant();

    private protected override void HandleDestroyed() => OnDestroyed();

    internal virtual void OnCreated()
    {
    }

    internal virtual void OnLive()
    {
    }

    internal virtual void OnDormant()
    {
    }

    internal virtual void OnDestroyed()
    {
    }
}
