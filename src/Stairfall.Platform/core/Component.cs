namespace Stairfall.Platform;

/// <summary>
/// A piece of data or behaviour on a scene object. Platform components (colliders, renderers, UI)
/// hook into the live scene through <see cref="OnLive"/> and <see cref="OnDead"/>.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    /// <summary>The object this component is on.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    /// <summary>The object's transform.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>Whether the component takes part; disabled behaviours get no calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.RefreshActive();
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>The tag of the component's object.</summary>
    public string Tag => Object.Tag;

    /// <summary>First component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    internal bool IsLive { get; set; }
    internal bool WasActiveAndEnabled { get; set; }

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>Called once when the component joins a running scene.</summary>
    internal virtual void OnLive() { }

    /// <summary>Called once when the component leaves the scene (destroyed or unloaded).</summary>
    internal virtual void OnDead() { }

    /// <summary>Called when the component's active-and-enabled state flips.</summary>
    internal virtual void OnActiveChanged(bool activeAndEnabled) { }

    /// <summary>A shallow copy for a template copy; references are remapped by the caller.</summary>
    internal virtual Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.IsLive = false;
        c.WasActiveAndEnabled = false;
        return c;
    }

    /// <summary>Fixes up internal state after a template copy (references already remapped).</summary>
    internal virtual void AfterCopy() { }
}
