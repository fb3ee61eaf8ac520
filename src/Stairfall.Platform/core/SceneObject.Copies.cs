using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Stairfall.Platform;

// Templates and their copies: copying a tree with its references pointing into the copy, and making a
// destroyed copy over into the next one.
public sealed partial class SceneObject
{
    /// <summary>Creates an object that stays out of the scene and serves as a template for copies.</summary>
    public static SceneObject Template(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, template: true);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// On a template: a destroyed copy is kept and made over into the next copy, exactly as a fresh
    /// copy would be, so things made and destroyed all through play cost nothing once warm. Only for
    /// copies nobody keeps a reference to past their destroy.
    /// </summary>
    public bool ReuseCopies { get; set; }

    /// <summary>
    /// Which life of the object this is: a destroyed copy made over into a new one (see
    /// <see cref="ReuseCopies"/>) starts its next life. Code that remembers objects across a destroy
    /// keeps the life with them.
    /// </summary>
    public int Life { get; private set; }

    // On a template with ReuseCopies: destroyed copies ready to be made over.
    Stack<CopyRecord>? freeCopies;
    // On a copy of such a template: what it was copied from, its objects in order, and the copy map.
    CopyRecord? copyRecord;

    internal sealed class CopyRecord(SceneObject original, Dictionary<object, object> map)
    {
        public readonly SceneObject Original = original;
        public readonly Dictionary<object, object> Map = map;
        /// <summary>The copy's objects in the template's depth-first order.</summary>
        public readonly List<SceneObject> Nodes = new();
        public SceneObject Root => Nodes[0];
    }

    /// <summary>A copy of a template (or any object) at its own pose, under no parent.</summary>
    public static SceneObject Instantiate(SceneObject original) => Instantiate(original, null, null);

    /// <summary>A copy placed at a world position with no rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position) =>
        Instantiate(original, position, Quaternion.Identity);

    /// <summary>A copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3? position, Quaternion? rotation)
    {
        SceneObject copy;
        if (original.freeCopies is { Count: > 0 } free && Reuse(original, free.Pop()) is { } again) copy = again;
        else
        {
            copy = NewCopy(original, out var map);
            if (original.ReuseCopies && original.IsTemplate) Record(original, map);
        }
        copy.Transform.LocalPosition = original.Transform.Position;
        copy.Transform.LocalRotation = original.Transform.Rotation;
        copy.Transform.LocalScale = original.Transform.LossyScale;
        if (position is { } p) copy.Transform.LocalPosition = p;
        if (rotation is { } r) copy.Transform.LocalRotation = r;
        Runtime.Current.RegisterTree(copy);
        return copy;
    }

    // A new copy of the tree, each component's references to the original's parts pointing into the copy.
    static SceneObject NewCopy(SceneObject original, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component fc) RemapFields(fc, (Component)to, map, reuse: false);
        foreach (var (_, to) in map) if (to is Component c) c.AfterCopy();
        return copy;
    }

    // What a copy is made of, kept on it so that once destroyed it can be made over.
    static CopyRecord Record(SceneObject original, Dictionary<object, object> map)
    {
        var record = new CopyRecord(original, map);
        foreach (var (_, to) in map) if (to is SceneObject o) record.Nodes.Add(o);
        record.Root.copyRecord = record;
        return record;
    }

    static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, template: false) { Tag = src.Tag };
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            var cc = c.CloneShallow();
            cc.Attach(dst);
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.children)
        {
            var cc = CopyTree(child.Object, map);
            cc.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    /// <summary>
    /// Makes copies of a template with <see cref="ReuseCopies"/> ahead of need (while a scene starts),
    /// so that at least this many wait to be made over.
    /// </summary>
    public static void Prewarm(SceneObject template, int count)
    {
        if (!template.ReuseCopies || !template.IsTemplate) return;
        var free = template.freeCopies ??= new Stack<CopyRecord>();
        while (free.Count < count)
        {
            // Made as a copy in play is (the first make-over must not leave it sharing the template's
            // lists), then each part makes the buffers its first use would.
            NewCopy(template, out var map);
            var record = Record(template, map);
            foreach (var (_, to) in map)
                if (to is Component c)
                {
                    c.Prewarm();
                    c.CompileCopy();
                }
            free.Push(record);
        }
    }

    /// <summary>Called once a destroyed object has left the scene: a whole destroyed copy goes back to its template.</summary>
    internal void Retired()
    {
        if (copyRecord is not { } r || !r.Original.ReuseCopies || r.Original.IsDestroyed) return;
        // A part that was moved out and lives on elsewhere means the copy is not whole: let it go.
        foreach (var n in r.Nodes) if (!n.IsDestroyed || n.Registered) return;
        (r.Original.freeCopies ??= new Stack<CopyRecord>()).Push(r);
    }

    /// <summary>
    /// Makes a destroyed copy over into a fresh copy of its template: names, tags, flags, poses, the
    /// tree and every component's fields as a new copy would have them. Null when the template or the
    /// copy has changed shape since (then a new copy is made).
    /// </summary>
    static SceneObject? Reuse(SceneObject original, CopyRecord r)
    {
        int i = 0;
        if (!SameShape(original, r, ref i) || i != r.Nodes.Count) return null;
        i = 0;
        MakeOver(original, r, ref i, null);
        foreach (var (from, to) in r.Map)
            if (from is Component fc) RemapFields(fc, (Component)to, r.Map, reuse: true);
        foreach (var (_, to) in r.Map) if (to is Component c) c.AfterReuse();
        return r.Root;
    }

    static bool SameShape(SceneObject src, CopyRecord r, ref int i)
    {
        if (i >= r.Nodes.Count) return false;
        var dst = r.Nodes[i++];
        if (dst.components.Count != src.components.Count) return false;
        for (int k = 0; k < src.components.Count; k++)
            if (dst.components[k].GetType() != src.components[k].GetType() || !r.Map.ContainsKey(src.components[k])) return false;
        var children = src.Transform.children;
        for (int k = 0; k < children.Count; k++)
            if (!SameShape(children[k].Object, r, ref i)) return false;
        return true;
    }

    static void MakeOver(SceneObject src, CopyRecord r, ref int i, Transform? parent)
    {
        var dst = r.Nodes[i++];
        dst.Name = src.Name;
        dst.Tag = src.Tag;
        dst.activeSelf = src.activeSelf;
        dst.activeInHierarchy = false;
        dst.IsDestroyed = false;
        dst.Life++;
        dst.Transform.ResetForReuse(src.Transform);
        if (parent is not null) dst.Transform.SetParentRaw(parent);
        for (int k = 0; k < src.components.Count; k++)
        {
            var c = dst.components[k];
            src.components[k].CopyInto(c);
            c.Attach(dst);
        }
        var children = src.Transform.children;
        for (int k = 0; k < children.Count; k++) MakeOver(children[k].Object, r, ref i, dst.Transform);
    }

    /// <summary>A reference field of a component, read and written through compiled code (reflection's calls allocate).</summary>
    sealed class RefField(FieldInfo field)
    {
        public readonly FieldInfo Info = field;
        public readonly Func<object, object?> Get = CompileGet(field);
        public readonly Action<object, object?> Set = CompileSet(field);

        static Func<object, object?> CompileGet(FieldInfo f)
        {
            var m = new DynamicMethod("get_" + f.Name, typeof(object), [typeof(object)], typeof(SceneObject).Module, skipVisibility: true);
            var il = m.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ret);
            return m.CreateDelegate<Func<object, object?>>();
        }

        static Action<object, object?> CompileSet(FieldInfo f)
        {
            var m = new DynamicMethod("set_" + f.Name, null, [typeof(object), typeof(object)], typeof(SceneObject).Module, skipVisibility: true);
            var il = m.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
            il.Emit(OpCodes.Ret);
            return m.CreateDelegate<Action<object, object?>>();
        }

        public object? GetValue(object o) => Get(o);
        public void SetValue(object o, object? v) => Set(o, v);
        public Type FieldType => Info.FieldType;
    }

    static readonly Dictionary<Type, RefField[]> FieldCache = new();

    static RefField[] RefFields(Type type)
    {
        if (FieldCache.TryGetValue(type, out var fields)) return fields;
        var list = new List<RefField>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.IsDefined(typeof(KeptOnReuseAttribute), false)) list.Add(new RefField(f));
        FieldCache[type] = fields = list.ToArray();
        return fields;
    }

    // References inside the copied tree point into the copy; references outside stay shared. A made-over
    // copy refills its own lists and arrays instead of getting new ones.
    static void RemapFields(Component from, Component to, Dictionary<object, object> map, bool reuse)
    {
        foreach (var f in RefFields(to.GetType()))
        {
            var v = f.GetValue(from);
            // (The field copy has set every other field; lists and arrays are left to this loop.)
            if (v is null) { if (reuse && (f.FieldType.IsArray || typeof(IList).IsAssignableFrom(f.FieldType))) f.SetValue(to, null); continue; }
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(to, mapped); continue; }
            if (reuse && f.GetValue(to) is { } mine && !ReferenceEquals(mine, v) && mine.GetType() == v.GetType())
            {
                if (mine is Array own && v is Array theirs && own.Length == theirs.Length)
                {
                    Array.Copy(theirs, own, own.Length);
                    if (!own.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < own.Length; i++)
                            if (own.GetValue(i) is { } item && map.TryGetValue(item, out var m)) own.SetValue(m, i);
                    continue;
                }
                if (mine is IList ownList && v is IList theirList && v.GetType().IsGenericType)
                {
                    ownList.Clear();
                    for (int i = 0; i < theirList.Count; i++)
                    {
                        var item = theirList[i];
                        ownList.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    }
                    continue;
                }
            }
            // Lists and arrays are the copy's own (a copy that changes its list must not change its template's).
            if (v is Array array)
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                f.SetValue(to, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType &&
                     (v.GetType().GetGenericTypeDefinition() == typeof(List<>) || IsRemappable(v.GetType().GetGenericArguments()[0])))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(to, copy);
            }
        }
    }

    static bool IsRemappable(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform);
}
