namespace Jetwake.Platform;

/// <summary>A part attached to a scene object: a behaviour, a collider, a label, a source of sound...</summary>
public abstract class Component
{
    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public bool IsDestroyed { get; internal set; }
    internal bool Awakened;

    /// <summary>Not destroyed and in a loaded scene.</summary>
    public bool IsLive => !IsDestroyed && Owner is not null && Owner.IsLive;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Called once when attached to its object (before any hook).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Platform components hear their object going active or inactive in a loaded scene.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the component first becomes active in a loaded scene.</summary>
    internal virtual void OnAwakened() { }

    internal virtual void OnDestroyedInternal() { }
}

/// <summary>A component with an enabled flag.</summary>
public abstract class ToggleableComponent : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged(value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    internal virtual void OnEnabledChanged(bool enabled) { }
}
