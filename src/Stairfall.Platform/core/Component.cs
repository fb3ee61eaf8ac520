using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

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

    /// <summary>Makes the buffers a copy made ahead of need will use, so its first use makes none.</summary>
    internal virtual void Prewarm() { }

    /// <summary>Fixes up internal state after a destroyed copy was made over (by default as after a copy).</summary>
    internal virtual void AfterReuse() => AfterCopy();

    /// <summary>Compiles the field copy of this type now, rather than at its first make-over in play.</summary>
    internal void CompileCopy() => FieldCopier.For(GetType());

    /// <summary>
    /// Writes this component's fields into another of the same type, as a shallow copy would have
    /// them: the target keeps its object, its own lists and arrays (refilled by the caller) and what
    /// is marked <see cref="KeptOnReuseAttribute"/>.
    /// </summary>
    internal virtual void CopyInto(Component target)
    {
        FieldCopier.For(GetType())(this, target);
        target.IsLive = false;
        target.WasActiveAndEnabled = false;
    }

    static class FieldCopier
    {
        static readonly Dictionary<Type, Action<Component, Component>> cache = new();

        public static Action<Component, Component> For(Type type)
        {
            if (cache.TryGetValue(type, out var copy)) return copy;
            var method = new DynamicMethod("CopyFields_" + type.Name, null, [typeof(Component), typeof(Component)], typeof(Component).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Kept(f)) continue;
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Castclass, type);
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Castclass, type);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                }
            il.Emit(OpCodes.Ret);
            copy = method.CreateDelegate<Action<Component, Component>>();
            cache[type] = copy;
            return copy;
        }

        static bool Kept(FieldInfo f) =>
            f.DeclaringType == typeof(Component) && f.Name == nameof(owner)
            || f.IsDefined(typeof(KeptOnReuseAttribute), false)
            || f.FieldType.IsArray
            || typeof(IList).IsAssignableFrom(f.FieldType) && f.FieldType.IsGenericType;
    }
}

/// <summary>A component's own internal state that a made-over copy keeps (buffers, not settings).</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute { }
