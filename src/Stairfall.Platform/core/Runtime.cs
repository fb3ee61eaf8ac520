using System.Reflection;

namespace Stairfall.Platform;

/// <summary>
/// The live scene: its objects and the per-callback lists of its behaviours. Adds are live at once;
/// removals are committed at the end of the frame so loops never see a list change under them.
/// </summary>
internal sealed class Runtime
{
    public static Runtime Current { get; private set; } = new();

    /// <summary>Starts over with an empty scene (tests and scene loads).</summary>
    public static void Reset() { Current.UnloadAll(); Current = new Runtime(); }

    // Sized for a busy scene up front: a list that grows in the middle of play makes a new array.
    internal readonly List<SceneObject> objects = new(2048);
    readonly List<Behaviour> updaters = new(512), fixedUpdaters = new(256), overlays = new(16);
    readonly List<Behaviour> pendingStart = new(256);
    readonly List<Sequence> sequences = new(64);
    readonly List<Timer> timers = new(128);
    readonly List<Behaviour> pendingCreated = new(256);
    bool dirty;

    /// <summary>True while a scene builder runs: creation callbacks wait until it is done.</summary>
    public bool Building { get; private set; }

    /// <summary>Platform services that want to hear about components coming and going (physics, drawing).</summary>
    public static event Action<Component>? ComponentLive;
    public static event Action<Component>? ComponentDead;

    public IReadOnlyList<SceneObject> Objects => objects;

    sealed class Timer
    {
        public double Due;
        public SceneObject? Destroy;
        public Behaviour? Owner;
        public MethodInfo? Method;
        public string? Name;
        public bool Dead;
    }

    // ---- registration -------------------------------------------------------------------------------

    public void Register(SceneObject o)
    {
        o.Registered = true;
        objects.Add(o);
        foreach (var c in o.components) Live(c);
    }

    // Reused by every copy: it is only read before the copy's creation callbacks can copy again.
    readonly List<SceneObject> batch = new(64);

    public void RegisterTree(SceneObject root)
    {
        batch.Clear();
        Collect(root, batch);
        foreach (var o in batch) { o.Registered = true; objects.Add(o); }
        foreach (var o in batch) foreach (var c in o.components) Live(c);
        batch.Clear();
        // Created waits until the whole copied tree is active, as it does for a scene.
        bool wasBuilding = Building;
        Building = true;
        try { root.RefreshActive(); }
        finally { Building = wasBuilding; }
        FlushCreated();
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.children) Collect(c.Object, into);
    }

    public void ComponentAdded(Component c)
    {
        Live(c);
        c.Object.RefreshActive();
        FlushCreated();
    }

    void Live(Component c)
    {
        if (c.IsLive) return;
        c.IsLive = true;
        if (c is Behaviour b)
        {
            var hooks = Hooks.Of(b.GetType());
            if (hooks.Update) updaters.Add(b);
            if (hooks.FixedUpdate) fixedUpdaters.Add(b);
            if (hooks.Overlay) overlays.Add(b);
        }
        c.OnLive();
        ComponentLive?.Invoke(c);
    }

    public void Unregister(SceneObject o)
    {
        if (!o.Registered) return;
        o.Registered = false;
        dirty = true;
        foreach (var c in o.components)
        {
            if (!c.IsLive) continue;
            c.IsLive = false;
            if (c is Behaviour b) { b.StopAllSequences(); CancelInvokes(b); }
            c.OnDead();
            ComponentDead?.Invoke(c);
        }
    }

    // ---- creation and start ---------------------------------------------------------------------------

    public void CallCreated(Behaviour b)
    {
        if (b.createdCalled) return;
        if (Building) { if (!b.createdQueued) { b.createdQueued = true; pendingCreated.Add(b); } return; }
        b.createdCalled = true;
        pendingStart.Add(b);
        try { b.Created(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.Created on {b.Object.Name} failed: {e}"); }
    }

    // One list per nesting level of copies made inside creation callbacks, kept for reuse.
    readonly List<List<Behaviour>> createdBatches = new();
    int createdDepth;

    void FlushCreated()
    {
        if (Building || pendingCreated.Count == 0) return;
        // Taken as a batch: a copy made inside a Created is created at once, not mixed into this batch.
        if (createdDepth == createdBatches.Count) createdBatches.Add(new List<Behaviour>());
        var batch = createdBatches[createdDepth++];
        batch.AddRange(pendingCreated);
        pendingCreated.Clear();
        try { CreateBatch(batch); }
        finally { batch.Clear(); createdDepth--; }
    }

    void CreateBatch(List<Behaviour> batch)
    {
        foreach (var b in batch) b.createdQueued = false;
        for (int i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            if (b.IsLive && b.IsActiveAndEnabled && !b.createdCalled)
            {
                CallCreated(b);
                if (b.IsActiveAndEnabled && !b.WasActiveAndEnabled)
                {
                    b.WasActiveAndEnabled = true;
                    b.OnActiveChanged(true);
                }
            }
        }
    }

    /// <summary>Runs a scene builder; creation callbacks run after it, in creation order.</summary>
    public void Build(Action builder)
    {
        Building = true;
        try { builder(); }
        finally { Building = false; }
        FlushCreated();
    }

    /// <summary>Start for every component that has not started yet and is active and enabled.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.startCalled || !b.IsLive) { pendingStart[i] = null!; continue; }
            if (!b.IsActiveAndEnabled) continue;
            b.startCalled = true;
            pendingStart[i] = null!;
            Guard(b, "Start", CallStart);
        }
        pendingStart.RemoveAll(IsGone);
    }

    // ---- per-frame calls ------------------------------------------------------------------------------

    public void RunFixedUpdates()
    {
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = fixedUpdaters[i];
            if (b.startCalled && b.IsLive && b.IsActiveAndEnabled) Guard(b, "FixedUpdate", CallFixedUpdate);
        }
    }

    public void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (b.startCalled && b.IsLive && b.IsActiveAndEnabled) Guard(b, "Update", CallUpdate);
        }
    }

    public void RunOverlays(Overlay overlay)
    {
        int n = overlays.Count;
        for (int i = 0; i < n; i++)
        {
            var b = overlays[i];
            if (b.startCalled && b.IsLive && b.IsActiveAndEnabled) b.DrawOverlay(overlay);
        }
    }

    public void RunSequences()
    {
        int n = sequences.Count;
        for (int i = 0; i < n; i++)
        {
            var s = sequences[i];
            if (s.IsFinished) continue;
            if (!s.Owner.IsLive) { s.Stop(); continue; }
            s.Tick();
        }
        if (sequences.Count > 0 && sequences.Exists(SequenceFinished))
        {
            // Each finished sequence leaves its owner's list too: only its owner holds it.
            foreach (var s in sequences) if (s.IsFinished) s.Owner.sequences.Remove(s);
            sequences.RemoveAll(SequenceFinished);
        }
    }

    public void AddSequence(Sequence s) => sequences.Add(s);

    /// <summary>Delayed destroys and delayed calls whose game time has come.</summary>
    public void RunTimers()
    {
        if (timers.Count == 0) return;
        double now = GameTime.Time;
        int n = timers.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var t = timers[i];
            if (t.Dead || now < t.Due) continue;
            t.Dead = true; any = true;
            if (t.Destroy is not null) SceneObject.Destroy(t.Destroy);
            else if (t.Owner is { IsLive: true } owner)
            {
                if (t.Method is null) { Log.Warning($"{owner.GetType().Name} has no method {t.Name} to call"); continue; }
                try { t.Method.Invoke(owner, null); }
                catch (TargetInvocationException e) { Log.Error($"{owner.GetType().Name}.{t.Name} failed: {e.InnerException}"); }
            }
        }
        if (any) DropTimers(TimerSpent);
    }

    // Spent timers are kept for the next delayed destroy or call.
    // Made with the runtime, enough for the hit effects' delayed destroys of a busy level, so that the
    // first landings do not make them.
    readonly Stack<Timer> spareTimers = SpareTimers(64);

    static Stack<Timer> SpareTimers(int count)
    {
        var spare = new Stack<Timer>(count * 2);
        for (int i = 0; i < count; i++) spare.Push(new Timer());
        return spare;
    }

    Timer NewTimer(double due)
    {
        var t = spareTimers.Count > 0 ? spareTimers.Pop() : new Timer();
        t.Due = due; t.Destroy = null; t.Owner = null; t.Method = null; t.Name = null; t.Dead = false;
        timers.Add(t);
        return t;
    }

    void DropTimers(Predicate<Timer> spent)
    {
        for (int i = 0; i < timers.Count; i++)
            if (spent(timers[i])) { timers[i].Destroy = null; timers[i].Owner = null; spareTimers.Push(timers[i]); }
        timers.RemoveAll(spent);
    }

    public void AddDelayedDestroy(SceneObject o, float delay) => NewTimer(GameTime.Time + delay).Destroy = o;

    public void AddInvoke(Behaviour b, string method, float delay)
    {
        var m = b.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        var t = NewTimer(GameTime.Time + Math.Max(0, delay));
        t.Owner = b; t.Method = m; t.Name = method;
    }

    public void CancelInvokes(Behaviour b)
    {
        foreach (var t in timers) if (t.Owner == b) t.Dead = true;
    }

    public bool HasInvokes(Behaviour b) => timers.Exists(t => t.Owner == b && !t.Dead);

    // ---- lookups ---------------------------------------------------------------------------------------

    public SceneObject? Find(Predicate<SceneObject> match)
    {
        foreach (var o in objects) if (o.Registered && o.ActiveInHierarchy && match(o)) return o;
        return null;
    }

    public List<SceneObject> FindAll(Predicate<SceneObject> match)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects) if (o.Registered && o.ActiveInHierarchy && match(o)) list.Add(o);
        return list;
    }

    // ---- end of frame ----------------------------------------------------------------------------------

    /// <summary>Drops destroyed objects and their behaviours from the lists.</summary>
    public void Commit()
    {
        if (!dirty) return;
        dirty = false;
        int kept = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Registered) objects[kept++] = o;
            else retired.Add(o);
        }
        objects.RemoveRange(kept, objects.Count - kept);
        updaters.RemoveAll(NotLive);
        fixedUpdaters.RemoveAll(NotLive);
        overlays.RemoveAll(NotLive);
        pendingStart.RemoveAll(NotLive);
        sequences.RemoveAll(SequenceOver);
        DropTimers(TimerOver);
        // Last, once nothing points at them any more: whole destroyed copies go back to their templates.
        foreach (var o in retired) o.Retired();
        retired.Clear();
    }

    readonly List<SceneObject> retired = new(256);

    /// <summary>Destroys everything (scene unload).</summary>
    public void UnloadAll()
    {
        foreach (var o in objects.ToArray()) if (o.Parent is null) SceneObject.Destroy(o);
        foreach (var o in objects.ToArray()) SceneObject.Destroy(o);
        timers.Clear();
        foreach (var b in pendingCreated) b.createdQueued = false;
        pendingCreated.Clear();
        Commit();
    }

    // Made with the type rather than on first use, so that the first frames of play make none of them.
    static readonly Action<Behaviour> CallStart = static x => x.Start();
    static readonly Action<Behaviour> CallFixedUpdate = static x => x.FixedUpdate();
    static readonly Action<Behaviour> CallUpdate = static x => x.Update();
    static readonly Predicate<Behaviour> IsGone = static b => b is null;
    static readonly Predicate<Behaviour> NotLive = static b => !b.IsLive;
    static readonly Predicate<Sequence> SequenceFinished = static s => s.IsFinished;
    static readonly Predicate<Sequence> SequenceOver = static s => s.IsFinished || !s.Owner.IsLive;
    static readonly Predicate<Timer> TimerSpent = static t => t.Dead;
    static readonly Predicate<Timer> TimerOver = static t => t.Dead || t.Destroy is { IsDestroyed: true } || t.Owner is { IsLive: false };

    static void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        // One failing component must not take the frame down with it.
        try { call(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.{what} on {b.Object.Name} failed: {e}"); }
    }

    /// <summary>Which lifecycle methods a behaviour type overrides, so the loop only calls those.</summary>
    internal readonly record struct Hooks(bool Update, bool FixedUpdate, bool Overlay)
    {
        static readonly Dictionary<Type, Hooks> Cache = new();

        public static Hooks Of(Type t)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = new Hooks(Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.FixedUpdate)), Overrides(t, nameof(Behaviour.DrawOverlay)));
            Cache[t] = h;
            return h;
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
