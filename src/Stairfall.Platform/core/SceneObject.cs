namespace Stairfall.Platform;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a transform and components. Objects made
/// with <see cref="Template"/> stay out of the scene (not found, updated or drawn) until copied.
/// </summary>
public sealed partial class SceneObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;

    /// <summary>Creates an object in the scene being built or played.</summary>
    public SceneObject(string name, SceneObject? parent = null) : this(name, template: false)
    {
        if (parent is not null) Transform.SetParent(parent.Transform, keepWorldPose: false);
        Runtime.Current.Register(this);
        RefreshActive();
    }

    SceneObject(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>What the object is to the game, compared as an exact string.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>True for a template (and objects under one).</summary>
    public bool IsTemplate { get; private set; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and in the scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Parent object, or null.</summary>
    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>Child object by index.</summary>
    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    public int ChildCount => Transform.ChildCount;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the own active flag; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void HierarchyChanged()
    {
        if (!IsTemplate && Parent is { IsTemplate: true })
            throw new InvalidOperationException($"{Name}: a scene object cannot be put under a template");
        RefreshActive();
    }

    /// <summary>Recomputes the active state of this object and its subtree and tells components that flipped.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Parent?.activeInHierarchy ?? true;
        bool now = activeSelf && parentActive && !IsTemplate && !IsDestroyed && Registered;
        activeInHierarchy = now;
        var rt = Registered ? Runtime.Current : null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            bool ae = now && c.Enabled;
            if (ae != c.WasActiveAndEnabled && c.IsLive)
            {
                c.WasActiveAndEnabled = ae;
                if (c is Behaviour b && !b.createdCalled)
                {
                    // Never created: no disable call; while a scene is built its Created (and enable) waits.
                    if (ae) rt?.CallCreated(b);
                    if (!b.createdCalled) { c.WasActiveAndEnabled = false; continue; }
                    // Its Created may have switched it off again.
                    if (!c.WasActiveAndEnabled) continue;
                }
                c.OnActiveChanged(ae);
            }
        }
        for (int i = 0; i < Transform.children.Count; i++) Transform.children[i].Object.RefreshActive();
    }

    internal bool Registered { get; set; }

    /// <summary>Adds a component. On a live object its Created runs at once (after a scene build, with the scene).</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a given component instance.</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        c.Attach(this);
        components.Add(c);
        if (Registered) Runtime.Current.ComponentAdded(c);
        return c;
    }

    /// <summary>First component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    /// <summary>Every component of type T.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>An active object of the loaded scene with this name, or null.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.Find(o => o.Name == name);

    /// <summary>An active object of the loaded scene with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.Find(o => o.Tag == tag);

    /// <summary>Every active object with this tag.</summary>
    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current.FindAll(o => o.Tag == tag);

    /// <summary>Destroys the object and its subtree at once (callbacks stop now; memory is released at the end of the frame).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.IsTemplate) throw new InvalidOperationException($"template {obj.Name} cannot be destroyed");
        obj.Transform.DetachForDestroy();
        obj.MarkDestroyed();
    }

    /// <summary>Destroys the object after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null) return;
        if (delay <= 0) Destroy(obj);
        else Runtime.Current.AddDelayedDestroy(obj, delay);
    }

    void MarkDestroyed()
    {
        IsDestroyed = true;
        for (int i = 0; i < Transform.children.Count; i++) Transform.children[i].Object.MarkDestroyed();
        RefreshActive();
        if (Registered) Runtime.Current.Unregister(this);
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
