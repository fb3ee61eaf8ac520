using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stairfall.Platform;

/// <summary>
/// The physics of the scene over the solver library. The solver owns the world, the broad phase and every
/// dynamic body; colliders with no body are kinematic solver bodies that follow their transforms; the ball
/// (an exact-motion body) is moved by our own integrator so that its bounce repeats to the step.
/// Everything is kept in our own lists in creation order, so a run repeats in every process.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    static PhysicsWorld? instance;

    /// <summary>The world, made on first use after a reset: a start makes one world, not two, and makes it
    /// where the first scene is built.</summary>
    public static PhysicsWorld Instance => instance ??= Fresh();

    // A world made ahead on another core and not yet used: as fresh as one made now.
    static Task<PhysicsWorld>? ahead;

    static PhysicsWorld Fresh()
    {
        var made = ahead;
        ahead = null;
        return made?.GetAwaiter().GetResult() ?? new();
    }

    /// <summary>
    /// Starts making the next world on another core, for a start that has other work before its first
    /// scene. Nothing else may make solver objects meanwhile: the solver numbers them in the order made.
    /// </summary>
    public static void MakeAhead()
    {
        if (instance is null && ahead is null) ahead = Task.Run(() => new PhysicsWorld());
    }

    /// <summary>A fresh world (the old one's native memory is freed; one made ahead and unused is kept).</summary>
    public static void Reset()
    {
        instance?.world.Dispose();
        instance = null;
    }

    // A move larger than this in one step is a teleport, not a motion that should sweep debris along.
    const float TeleportDistance = 2f;

    readonly World world;
    // Sized for a busy level up front: a list that grows in the middle of play makes a new array.
    readonly List<ColliderState> colliders = new(1024);
    readonly List<BodyState> bodies = new(256);
    readonly List<IDynamicTreeProxy> query = new(256);
    readonly List<ColliderState> candidates = new(256);
    int nextId;
    bool anyDead;

    internal Physics2DWorld TwoD { get; } = new();

    PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
        };
        Tune(world);
        onBeginCollide = OnBeginCollide;
    }

    /// <summary>The solver's own tables sized for a level (the benchmarks' bare solver gets the same).</summary>
    internal static void Tune(World w)
    {
        PresizeTree(w.DynamicTree);
        SmallPairTable(w.DynamicTree);
        PresizeSolver(w);
    }

    // The tree keeps the nodes of removed shapes on a stack, which grows when a row's tiles go at once.
    // It is sized here for a whole level's tiles so that removals in play make no new array.
    static void PresizeTree(DynamicTree tree)
    {
        const int Nodes = 4096;
        if (typeof(DynamicTree).GetField("freeNodes", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree) is Stack<int> free)
            free.EnsureCapacity(Nodes);
    }

    // The broad phase keeps its candidate pairs in an open table that every step reads from end to end,
    // and the solver starts it at 16384 slots: 10 to 20 µs a step for the dozen pairs a level has, most
    // of a headless step's solver time. A fresh world's table starts at 1024 slots instead; past 512
    // pairs it grows as it always did. The pairs found are the same either way (each is tested against
    // the shapes' boxes as it is read).
    static void SmallPairTable(DynamicTree tree)
    {
        const int Slots = 1024;
        const BindingFlags Fields = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;
        if (typeof(DynamicTree).GetField("potentialPairs", Fields)?.GetValue(tree) is not { } pairs) return;
        var type = pairs.GetType();
        if (type.GetField("Slots", Fields) is not { FieldType.IsArray: true } slots || type.GetField("count", Fields) is not { } count) return;
        if (count.GetValue(pairs) is not 0 || slots.GetValue(pairs) is not Array { Length: > Slots }) return;
        slots.SetValue(pairs, Array.CreateInstance(slots.FieldType.GetElementType()!, Slots));
    }

    // The solver makes a pair's record, an island and their sets the first time a world needs that many,
    // which in super mode is in the middle of play: a busy level's worth are made with the world.
    static void PresizeSolver(World w)
    {
        const BindingFlags Hidden = BindingFlags.NonPublic | BindingFlags.Instance;
        if (typeof(World).GetField("arbiterPool", Hidden)?.GetValue(w) is Stack<Arbiter> pairs)
            for (int i = 0; i < 256; i++)
                if (Activator.CreateInstance(typeof(Arbiter), nonPublic: true) is Arbiter a) pairs.Push(a);
        var members = IslandMembers();
        if (typeof(World).GetField("islandPool", Hidden)?.GetValue(w) is Stack<Island> islands)
            for (int i = 0; i < 64; i++)
                if (Activator.CreateInstance(typeof(Island), nonPublic: true) is Island island)
                {
                    RoomyIsland(island, members);
                    islands.Push(island);
                }
        // The bags a step's new and broken pairs are gathered in.
        foreach (var name in (string[])["deferredArbiters", "brokenArbiters"])
            if (typeof(World).GetField(name, Hidden)?.GetValue(w) is { } bag
                && bag.GetType().GetField("array", Hidden) is { FieldType.IsArray: true } array
                && bag.GetType().GetField("counter", Hidden)?.GetValue(bag) is 0
                && array.GetValue(bag) is Array { Length: < 512 })
                array.SetValue(bag, Array.CreateInstance(array.FieldType.GetElementType()!, 512));
        if (typeof(World).GetField("arbiters", Hidden)?.GetValue(w) is { } sharded
            && sharded.GetType().GetField("dictionaries", Hidden)?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var d in shards) d.EnsureCapacity(512 / shards.Length + 8);
        // And the lists it sorts a step's pairs and islands into.
        (typeof(World).GetField("handleToIsland", Hidden)?.GetValue(w) as Dictionary<int, int>)?.EnsureCapacity(1024);
        foreach (var name in (string[])["sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters"])
            if (typeof(World).GetField(name, Hidden)?.GetValue(w) is System.Collections.IList list && list.GetType().GetProperty("Capacity") is { } capacity)
                capacity.SetValue(list, Math.Max((int)capacity.GetValue(list)!, 512));
    }

    static FieldInfo? IslandMembers() => typeof(Island).GetField("InternalBodies", BindingFlags.NonPublic | BindingFlags.Instance);

    // An island takes in the islands it meets (pieces piled together), and its set of bodies grows with them.
    static void RoomyIsland(Island? island, FieldInfo? members) => (members?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(64);

    // The solver keeps scratch room for its contact search and its island splits on each thread that
    // steps, made the first time it needs them: in the middle of a level's first shattering.
    [ThreadStatic] static bool threadReady;

    static void ReadyThread()
    {
        threadReady = true;
        var box = new BoxShape(1);
        var turn = JQuaternion.Identity;
        var at = JVector.Zero;
        var beside = new JVector(0.5f, 0, 0);
        NarrowPhase.MprEpa(in box, in box, in turn, in turn, in at, in beside, out _, out _, out _, out _);
        const BindingFlags Shared = BindingFlags.NonPublic | BindingFlags.Static;
        foreach (var name in (string[])["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"])
            if (typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetField(name, Shared) is { } f && f.GetValue(null) is null)
                f.SetValue(null, Activator.CreateInstance(f.FieldType, 256));
    }

    /// <summary>Number of bodies in play in the solver, the kept ones waiting left out (tests and benchmarks).</summary>
    internal int SolverBodyCount => world.RigidBodies.Count - parked.Count - asleep;

    /// <summary>Solver bodies kept out of play to carry the next bodies that come (tests).</summary>
    internal int KeptSolverBodies => parked.Count;

    /// <summary>Slots in the broad phase's table of candidate pairs, which every step reads whole (tests).</summary>
    internal int PairTableSlots => world.DynamicTree.HashSetInfo.TotalSize;

    // ---- registration ------------------------------------------------------------------------------

    public void ColliderLive(Collider c)
    {
        if (c.PhysicsHandle is ColliderState { Dead: true } old && old.World == this)
        {
            // A made-over copy: its record (and the shape it had) come back, at the end of the order.
            if (old.Listed) colliders.Remove(old);
            // A touch it had in its last life is over (the step that would have dropped it has not run yet).
            for (int i = exactContacts.Count - 1; i >= 0; i--)
                if (exactContacts[i].A == old || exactContacts[i].B == old) exactContacts.RemoveAt(i);
            old.Revive(nextId++);
            old.Listed = true;
            colliders.Add(old);
            old.Unsynced = true;
            unsynced.Add(old);
            return;
        }
        var s = new ColliderState(c, nextId++, this);
        c.PhysicsHandle = s;
        colliders.Add(s);
        s.Unsynced = true;
        unsynced.Add(s);
    }

    /// <summary>
    /// A record and a spare shape for the collider of a copy made ahead of need, so that its first life
    /// makes neither: it waits as if it had lived and died.
    /// </summary>
    public void PrewarmCollider(Collider c)
    {
        if (c.PhysicsHandle is not null) return;
        var s = new ColliderState(c, -1, this) { Dead = true, Listed = false };
        var v = WorldVolume.Measure(c);
        var inner = NewShape(s, v.IsBox, v.IsBox ? v.Half * 2 : new Vector3(v.Radius));
        // Placed off a body's origin as a rule (a tile on the row container); a shape that is not takes the inner one.
        s.Spare = new OffsetProxy(s, inner, JVector.Zero);
        c.PhysicsHandle = s;
    }

    /// <summary>
    /// A record and a solver body for the body of a copy made ahead of need, so that its first life makes
    /// neither. The solver body waits asleep, with no shape, so that no step pays for it.
    /// </summary>
    public void PrewarmBody(RigidBody b)
    {
        if (b.PhysicsHandle is not null) return;
        var j = NewSolverBody();
        Park(j, asleep: true);
        asleep++;
        b.PhysicsHandle = new BodyState(b, -1, this) { Dead = true, Listed = false, Reserved = j };
    }

    public void ColliderDead(Collider c)
    {
        if (c.PhysicsHandle is not ColliderState { Dead: false } s) return;
        Detach(s);
        s.Dead = true;
        s.Active = false;
        anyDead = true;
    }

    public void BodyLive(RigidBody b)
    {
        bodiesVersion++;
        if (b.PhysicsHandle is BodyState { Dead: true } old && old.World == this)
        {
            if (old.Listed) bodies.Remove(old);
            old.Revive(nextId++);
            old.Listed = true;
            bodies.Add(old);
            return;
        }
        var s = new BodyState(b, nextId++, this);
        b.PhysicsHandle = s;
        bodies.Add(s);
    }

    public void BodyDead(RigidBody b)
    {
        bodiesVersion++;
        if (b.PhysicsHandle is not BodyState { Dead: false } s) return;
        RemoveFromSolver(s);
        s.Dead = true;
        anyDead = true;
    }

    // ---- velocities and forces ----------------------------------------------------------------------

    static BodyState? StateOf(RigidBody b) => b.PhysicsHandle is BodyState { Dead: false } s ? s : null;

    public Vector3 GetVelocity(RigidBody b) => StateOf(b) is { VelocityInSolver: true } s ? s.J!.Velocity.ToV() : b.StoredVelocity;

    public void SetVelocity(RigidBody b, Vector3 v)
    {
        if (StateOf(b) is { VelocityInSolver: true } s) s.J!.Velocity = v.ToJ();
        else b.StoredVelocity = v;
    }

    public Vector3 GetAngularVelocity(RigidBody b) =>
        StateOf(b) is { VelocityInSolver: true } s ? s.J!.AngularVelocity.ToV() : b.StoredAngularVelocity;

    public void SetAngularVelocity(RigidBody b, Vector3 v)
    {
        if (StateOf(b) is { VelocityInSolver: true } s) s.J!.AngularVelocity = v.ToJ();
        else b.StoredAngularVelocity = v;
    }

    public void AddForce(RigidBody b, Vector3 f, ForceMode mode)
    {
        // Kinematic bodies answer to no force.
        if (b.IsKinematic || !IsFinite(f)) return;
        float mass = b.Mass > 1e-6f ? b.Mass : 1e-6f;
        switch (mode)
        {
            // Continuous forces act over the next step: collected here, applied when it starts.
            case ForceMode.Force: b.PendingVelocityChange += f / mass * GameTime.FixedDeltaTime; break;
            case ForceMode.Acceleration: b.PendingVelocityChange += f * GameTime.FixedDeltaTime; break;
            case ForceMode.Impulse: SetVelocity(b, GetVelocity(b) + f / mass); break;
            case ForceMode.VelocityChange: SetVelocity(b, GetVelocity(b) + f); break;
        }
    }

    public void AddExplosionForce(RigidBody b, float force, Vector3 pos, float radius, float up, ForceMode mode)
    {
        if (radius <= 0) return;
        var at = BodyPosition(b);
        float distance = Vector3.Distance(at, pos);
        if (distance >= radius) return;
        // The push comes from a point below the blast, so bodies beside it are lifted too.
        var dir = at - (pos - new Vector3(0, up, 0));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(b, dir * (force * (1 - distance / radius)), mode);
    }

    static Vector3 BodyPosition(RigidBody b) =>
        StateOf(b) is { J: not null, Motion: BodyMotion.Dynamic } s ? s.J!.Position.ToV() : b.Transform.Position;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- queries -----------------------------------------------------------------------------------

    // Colliders that came to life or were switched on since the last step: the broad phase does not know them yet.
    readonly List<ColliderState> unsynced = new(256);
    readonly List<ColliderState> overlapFound = new(256);
    int queryMark;

    /// <summary>
    /// Every collider touching a sphere, in creation order, into a list of the caller's: the broad
    /// phase's candidates where the last step placed them, and colliders made or switched on since
    /// where their transforms stand now.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0) || !IsFinite(center)) return 0;
        int mark = ++queryMark;
        overlapFound.Clear();
        query.Clear();
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
        world.DynamicTree.Query(query, in box);
        foreach (var p in query)
        {
            if (p is not IColliderShape { Owner: { Active: true, Dead: false, Shape: not null } s } || s.QueryMark == mark) continue;
            s.QueryMark = mark;
            if (s.Collider.IsActiveAndEnabled && s.CurrentVolume().TouchesSphere(center, radius)) overlapFound.Add(s);
        }
        foreach (var s in unsynced)
        {
            if (s.Dead || s.QueryMark == mark || !s.Collider.IsActiveAndEnabled) continue;
            s.QueryMark = mark;
            if (WorldVolume.Measure(s.Collider).TouchesSphere(center, radius)) overlapFound.Add(s);
        }
        overlapFound.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var s in overlapFound) results.Add(s.Collider);
        return results.Count;
    }

    /// <summary>A collider switched on again: queries look at it until the next step places it.</summary>
    public void ColliderShown(Collider c)
    {
        if (c.PhysicsHandle is ColliderState { Dead: false, Unsynced: false } s) { s.Unsynced = true; unsynced.Add(s); }
    }

    // ---- the step ----------------------------------------------------------------------------------

    /// <summary>One physics step of dt game seconds, then its contact and trigger callbacks.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        if (!threadReady) ReadyThread();
        Compact();
        SyncBodies(dt);              // activation, motion kind, teleports, pending forces
        SyncColliders(dt);           // which body carries each collider; free colliders follow their transforms
        StepSolver(dt);              // dynamic bodies; their first contacts are collected
        WriteBackPoses();            // solver poses into transforms
        MoveExactBodies(dt);         // the ball: exact motion, sweeps, contacts
        FindTriggerEntries();        // overlaps with trigger volumes, new ones only
        Dispatch();                  // callbacks, after all the physics of the step
    }

    void Compact()
    {
        if (!anyDead) return;
        anyDead = false;
        foreach (var s in colliders) if (s.Dead) s.Listed = false;
        colliders.RemoveAll(static s => s.Dead);
        foreach (var s in bodies) if (s.Dead) s.Listed = false;
        bodies.RemoveAll(static s => s.Dead);
        exactContacts.RemoveAll(static p => p.A.Dead || p.B.Dead);
    }

    void SyncBodies(float dt)
    {
        world.Gravity = Physics.Gravity.ToJ();
        foreach (var s in bodies)
        {
            var b = s.Body;
            bool active = s.Shown;
            if (!active) { if (s.J is not null) RemoveFromSolver(s); continue; }
            s.ScaleMark = s.T.ScaleChainMark;

            var motion = b.ExactMotion ? BodyMotion.Exact : b.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            if (s.J is null)
            {
                s.Motion = motion;
                AddToSolver(s);
            }
            else if (motion != s.Motion) ChangeMotion(s, motion);

            var t = s.T;
            var j = s.J!;
            bool moved = t.LocalPosition != s.WrittenLocalPosition || t.LocalRotation != s.WrittenLocalRotation;
            if (s.Motion == BodyMotion.Exact)
            {
                // Moved by the game (or held there, when kinematic): the exact pose starts from the transform.
                if (moved || b.IsKinematic) { s.Position = t.Position; s.Rotation = t.Rotation; RememberWritten(s); }
            }
            else if (s.Motion == BodyMotion.Dynamic)
            {
                if (moved)
                {
                    // The game moved the body: it goes there, keeping its velocity.
                    s.Position = t.Position; s.Rotation = t.Rotation;
                    j.Position = s.Position.ToJ(); j.Orientation = s.Rotation.ToJ();
                    RememberWritten(s);
                }
                if (j.AffectedByGravity != b.UseGravity) j.AffectedByGravity = b.UseGravity;
                if (b.PendingVelocityChange != Vector3.Zero)
                {
                    j.Velocity += b.PendingVelocityChange.ToJ();
                    j.SetActivationState(true);
                    b.PendingVelocityChange = Vector3.Zero;
                }
            }
            else if (s.Motion == BodyMotion.Kinematic)
            {
                b.PendingVelocityChange = Vector3.Zero;
                var p = t.Position; var r = t.Rotation;
                Follow(j, p, r, s.Position, s.Rotation, dt);
                s.Position = p; s.Rotation = r;
                RememberWritten(s);
            }
        }
    }

    void AddToSolver(BodyState s)
    {
        var b = s.Body;
        var j = TakeSolverBody(MotionType.Dynamic, s);
        j.Tag = s;
        j.BeginCollide += onBeginCollide;
        // Bodies keep their speed in flight, as game code expects; spin still dies down.
        j.Damping = (0, j.Damping.angular);
        s.J = j;
        s.Position = b.Transform.Position;
        s.Rotation = b.Transform.Rotation;
        j.Position = s.Position.ToJ();
        j.Orientation = s.Rotation.ToJ();
        RememberWritten(s);
        ApplyMotion(s);
        s.AppliedMass = -1;
        if (s.Motion == BodyMotion.Dynamic)
        {
            j.Velocity = b.StoredVelocity.ToJ();
            j.AngularVelocity = b.StoredAngularVelocity.ToJ();
        }
    }

    void ApplyMotion(BodyState s)
    {
        var j = s.J!;
        j.MotionType = s.Motion == BodyMotion.Dynamic ? MotionType.Dynamic : MotionType.Kinematic;
        if (s.Motion != BodyMotion.Dynamic)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            // A carrier (the row container) touches every piece that lands on it.
            (contactsField?.GetValue(j) as HashSet<Arbiter>)?.EnsureCapacity(128);
            (connectionsField?.GetValue(j) as List<JBody>)?.EnsureCapacity(128);
        }
    }

    void ChangeMotion(BodyState s, BodyMotion motion)
    {
        var j = s.J!;
        if (s.Motion == BodyMotion.Dynamic)
        {
            s.Body.StoredVelocity = j.Velocity.ToV();
            s.Body.StoredAngularVelocity = j.AngularVelocity.ToV();
        }
        s.Motion = motion;
        ApplyMotion(s);
        if (motion == BodyMotion.Dynamic)
        {
            j.Velocity = s.Body.StoredVelocity.ToJ();
            j.AngularVelocity = s.Body.StoredAngularVelocity.ToJ();
            s.AppliedMass = -1;
        }
        if (motion == BodyMotion.Exact) { s.Position = s.Body.Transform.Position; s.Rotation = s.Body.Transform.Rotation; }
    }

    void RemoveFromSolver(BodyState s)
    {
        if (s.J is null) return;
        if (s.VelocityInSolver)
        {
            s.Body.StoredVelocity = s.J.Velocity.ToV();
            s.Body.StoredAngularVelocity = s.J.AngularVelocity.ToV();
        }
        foreach (var c in s.Colliders)
        {
            // Taken off first, so the shape is free to go on again if the collider comes back.
            if (c.Shape is not null) { TakeOff(s.J, c.Shape); c.Spare = c.Shape; }
            c.Owner = null;
            c.Shape = null;
        }
        s.Colliders.Clear();
        s.J.BeginCollide -= onBeginCollide;
        Park(s.J);
        s.J = null;
    }

    // Solver bodies that left play with no shapes on them, kept to carry the next ones: a body the solver
    // makes comes with its own lists and sets, which grow again as it meets things, and a body taken out
    // of the world cannot go back in. A kept one waits awake and still (a body woken takes a step to come
    // awake, and a new one is awake in its first), held off sleep, out of the broad phase.
    readonly Stack<JBody> parked = new(256);
    TimeSpan sleepAfter;
    bool sleepAfterKnown;

    // Solver bodies made ahead for copies and still asleep, waiting for their first life; and those whose
    // copy came back to a kept one, for the next body that finds none kept.
    int asleep;
    readonly Stack<JBody> unused = new(256);

    JBody TakeSolverBody(MotionType motion, BodyState? forBody = null)
    {
        // A kept one first, then the body's own made ahead (or one another body left unused), else a new one.
        var reserved = forBody?.Reserved;
        if (forBody is not null) forBody.Reserved = null;
        if (parked.TryPop(out var j))
        {
            if (reserved is not null) unused.Push(reserved);
        }
        else if (reserved is not null || unused.TryPop(out reserved))
        {
            asleep--;
            j = reserved;
        }
        else
        {
            j = NewSolverBody();
            if (motion != MotionType.Dynamic) j.MotionType = motion;
            return j;
        }
        // As a new body comes: under gravity, at rest, nothing left from its last life.
        j.DeactivationTime = sleepAfter;
        j.AffectedByGravity = true;
        ref var data = ref j.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        j.SetActivationState(true);
        if (motion != MotionType.Dynamic) j.MotionType = motion;
        return j;
    }

    // The solver's own sets of a body's touches and neighbours.
    readonly FieldInfo? contactsField = typeof(JBody).GetField("InternalContacts", BindingFlags.NonPublic | BindingFlags.Instance);
    readonly FieldInfo? connectionsField = typeof(JBody).GetField("InternalConnections", BindingFlags.NonPublic | BindingFlags.Instance);
    readonly FieldInfo? islandField = typeof(JBody).GetField("InternalIsland", BindingFlags.NonPublic | BindingFlags.Instance);
    readonly FieldInfo? islandMembers = IslandMembers();

    JBody NewSolverBody()
    {
        var j = world.CreateRigidBody();
        // Room for the touches a piece has at once, made with the body rather than as it meets things.
        (contactsField?.GetValue(j) as HashSet<Arbiter>)?.EnsureCapacity(16);
        (connectionsField?.GetValue(j) as List<JBody>)?.EnsureCapacity(16);
        RoomyIsland(islandField?.GetValue(j) as Island, islandMembers);
        if (!sleepAfterKnown) { sleepAfter = j.DeactivationTime; sleepAfterKnown = true; }
        return j;
    }

    void Park(JBody j, bool asleep = false)
    {
        j.Tag = null;
        if (j.MotionType != MotionType.Dynamic) j.MotionType = MotionType.Dynamic;
        j.AffectedByGravity = false;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.DeactivationTime = TimeSpan.MaxValue;
        j.SetActivationState(!asleep);
        if (!asleep) parked.Push(j);
    }

    static void RememberWritten(BodyState s)
    {
        var t = s.Body.Transform;
        s.WrittenLocalPosition = t.LocalPosition;
        s.WrittenLocalRotation = t.LocalRotation;
    }

    /// <summary>Moves a kinematic solver body to a pose by a velocity over the step, so that debris is carried, not kicked.</summary>
    static void Follow(JBody j, Vector3 target, Quaternion rotation, Vector3 lastTarget, Quaternion lastRotation, float dt)
    {
        if (target == lastTarget) { if (j.Velocity != JVector.Zero) j.Velocity = JVector.Zero; }
        else
        {
            var delta = target - j.Position.ToV();
            if (delta.Length() > TeleportDistance) { j.Position = target.ToJ(); j.Velocity = JVector.Zero; }
            else j.Velocity = (delta / dt).ToJ();
        }
        if (rotation != lastRotation) j.Orientation = rotation.ToJ();
    }

    // The active trigger volumes as of the last sync, in creation order.
    readonly List<ColliderState> triggers = new(64);
    // Counts bodies coming and going: a collider's body, once found, holds until its hierarchy or this changes.
    int bodiesVersion;

    void SyncColliders(float dt)
    {
        long now = Transform.Now;
        triggers.Clear();
        foreach (var s in colliders)
        {
            var c = s.Collider;
            bool active = s.Shown;
            BodyState? owner = null;
            if (active && AttachedBody(s)?.PhysicsHandle is BodyState { J: not null } bs) owner = bs;
            if (!active || owner != s.Owner || (owner is null && s.Own is null)) Detach(s);
            s.Active = active;
            if (!active) continue;
            if (s.Shape is null || s.SettingsAt > s.MeasuredAt) s.IsTrigger = c.IsTrigger;
            if (s.IsTrigger) triggers.Add(s);

            // Nothing that places the shape changed since it was measured: it stands as it was.
            if (s.Shape is not null && Unchanged(s, owner))
            {
                if (owner is null && s.Own!.Velocity != JVector.Zero) s.Own.Velocity = JVector.Zero;
                continue;
            }
            var v = WorldVolume.Measure(c);
            if (owner is null) SyncFree(s, v, dt);
            else SyncOwned(s, owner, v);
            s.MeasuredAt = now;
        }
        foreach (var s in unsynced) s.Unsynced = false;
        unsynced.Clear();
        foreach (var b in bodies)
        {
            if (b.J is null || !b.ShapesChanged && b.AppliedMass == b.Body.Mass) continue;
            b.ShapesChanged = false;
            if (b.Motion == BodyMotion.Dynamic)
            {
                b.AppliedMass = b.Body.Mass;
                b.J.SetMassInertia(b.Body.Mass > 1e-6f ? b.Body.Mass : 1e-6f);
            }
        }
    }

    /// <summary>The collider's rigid body, looked up again only when its hierarchy or the bodies changed.</summary>
    RigidBody? AttachedBody(ColliderState s)
    {
        long mark = s.T.ScaleChainMark;
        if (mark != s.BodyFoundAt || bodiesVersion != s.BodiesVersion)
        {
            s.AttachedBody = s.Collider.AttachedBody;
            s.BodyFoundAt = mark;
            s.BodiesVersion = bodiesVersion;
        }
        return s.AttachedBody;
    }

    /// <summary>
    /// Whether a collider's shape still stands as measured: the collider's own settings and, for a
    /// shape on a body, the transforms between it and the body (the body's own move carries the shape);
    /// for a collider with no body, its whole world pose.
    /// </summary>
    static bool Unchanged(ColliderState s, BodyState? owner)
    {
        long at = s.MeasuredAt;
        if (s.SettingsAt > at) return false;
        if (owner is null) return s.T.ChainMark <= at;
        var top = owner.Body.Transform;
        var t = s.T;
        for (; t is not null && t != top; t = t.Parent) if (t.Changed > at) return false;
        // Above the body only a change of scale (or of parent) reshapes what it carries.
        return t == top && owner.ScaleMark <= at;
    }

    void SyncFree(ColliderState s, WorldVolume v, float dt)
    {
        var size = v.IsBox ? v.Half * 2 : new Vector3(v.Radius);
        if (s.Own is null)
        {
            var j = TakeSolverBody(MotionType.Kinematic);
            j.Tag = s;
            j.Position = v.Center.ToJ();
            j.Orientation = v.Rotation.ToJ();
            s.Own = j;
            s.LastTarget = v.Center;
            s.LastRotation = v.Rotation;
            s.Shape = null;
        }
        else
        {
            Follow(s.Own, v.Center, v.Rotation, s.LastTarget, s.LastRotation, dt);
            s.LastTarget = v.Center;
            s.LastRotation = v.Rotation;
        }
        if (s.Shape is null || s.ShapeIsBox != v.IsBox || s.ShapeSize != size)
        {
            if (s.Shape is not null) TakeOff(s.Own, s.Shape);
            s.Offset = Vector3.Zero;
            s.LocalRotation = Quaternion.Identity;
            s.Shape = MakeShape(s, v.IsBox, size, Vector3.Zero, Quaternion.Identity);
            s.ShapeIsBox = v.IsBox;
            s.ShapeSize = size;
            PutOn(s.Own, s.Shape, s);
        }
        s.Volume = v;
    }

    void SyncOwned(ColliderState s, BodyState owner, WorldVolume v)
    {
        var size = v.IsBox ? v.Half * 2 : new Vector3(v.Radius);
        // The collider's place in the body's frame; the body's transform is its pose.
        var inv = Quaternion.Conjugate(owner.Rotation);
        var offset = Vector3.Transform(v.Center - owner.Position, inv);
        var rot = Quaternion.Normalize(inv * v.Rotation);
        bool rebuild = s.Shape is null || s.ShapeIsBox != v.IsBox || s.ShapeSize != size
            || Vector3.DistanceSquared(offset, s.Offset) > 1e-8f || MathF.Abs(Quaternion.Dot(rot, s.LocalRotation)) < 1 - 1e-6f;
        if (rebuild)
        {
            if (s.Shape is not null) { TakeOff(owner.J!, s.Shape); s.Spare = s.Shape; }
            else owner.Colliders.Add(s);
            // Tiny offsets are float noise: keep the shape on the body's origin then.
            if (offset.LengthSquared() < 1e-10f) offset = Vector3.Zero;
            if (MathF.Abs(rot.W) > 1 - 1e-7f) rot = Quaternion.Identity;
            s.Shape = MakeShape(s, v.IsBox, size, offset, rot);
            s.ShapeIsBox = v.IsBox;
            s.ShapeSize = size;
            s.Offset = offset;
            s.LocalRotation = rot;
            s.Owner = owner;
            PutOn(owner.J!, s.Shape, s);
            owner.ShapesChanged = true;
        }
        s.Volume = v;
    }

    /// <summary>The solver shape for a collider: the spare one it had when it fits, else a new one.</summary>
    static RigidBodyShape MakeShape(ColliderState s, bool box, Vector3 size, Vector3 offset, Quaternion rot)
    {
        bool placed = offset != Vector3.Zero || rot != Quaternion.Identity;
        var spare = s.Spare;
        s.Spare = null;
        var inner = spare is OffsetProxy o ? o.OriginalShape : spare;
        bool fits = box
            ? inner is BoxProxy b && b.Size == BoxSize(size)
            : inner is SphereProxy sp && sp.Radius == Radius(size);
        if (fits && !placed && spare is not OffsetProxy) return spare!;
        if (fits && placed && spare is OffsetProxy again)
        {
            again.Translation = offset.ToJ();
            again.Transformation = rot == Quaternion.Identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(rot.ToJ());
            return again;
        }
        RigidBodyShape shape = fits ? inner! : NewShape(s, box, size);
        if (!placed) return shape;
        if (rot == Quaternion.Identity) return new OffsetProxy(s, shape, offset.ToJ());
        return new OffsetProxy(s, shape, offset.ToJ(), JMatrix.CreateFromQuaternion(rot.ToJ()));
    }

    // The solver refuses empty shapes; a flattened collider keeps a sliver of thickness.
    const float MinShapeSize = 1e-4f;
    static JVector BoxSize(Vector3 size) => new(MathF.Max(size.X, MinShapeSize), MathF.Max(size.Y, MinShapeSize), MathF.Max(size.Z, MinShapeSize));
    static float Radius(Vector3 size) => MathF.Max(size.X, MinShapeSize);

    /// <summary>A new box or sphere for a collider of this size (a sphere's radius in X).</summary>
    static RigidBodyShape NewShape(ColliderState s, bool box, Vector3 size) =>
        box ? new BoxProxy(s, BoxSize(size)) : new SphereProxy(s, Radius(size));

    void PutOn(JBody body, RigidBodyShape shape, ColliderState s)
    {
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ShapeAdded(shape, s);
    }

    void TakeOff(JBody body, RigidBodyShape shape)
    {
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        ShapeRemoved(shape);
    }

    /// <summary>Takes a collider's shape out of the solver (kept as its spare, to be put back if it comes again).</summary>
    void Detach(ColliderState s)
    {
        if (s.Owner is { } owner)
        {
            if (s.Shape is not null && owner.J is not null)
            {
                TakeOff(owner.J, s.Shape);
                s.Spare = s.Shape;
            }
            owner.Colliders.Remove(s);
            owner.ShapesChanged = true;
            s.Owner = null;
        }
        if (s.Own is not null)
        {
            if (s.Shape is not null) { TakeOff(s.Own, s.Shape); s.Spare = s.Shape; }
            Park(s.Own);
            s.Own = null;
        }
        s.Shape = null;
    }

    void StepSolver(float dt)
    {
        lastArbiter = null;
        // The pair filter only keeps triggers from pushing: with none in the broad phase every pair goes through.
        world.BroadPhaseFilter = triggers.Count > 0 ? this : null;
        world.Step(dt, false);
    }

    void WriteBackPoses()
    {
        foreach (var s in bodies)
        {
            if (s.J is not { } j || s.Motion != BodyMotion.Dynamic || !j.IsActive) continue;
            s.Position = j.Position.ToV();
            s.Rotation = j.Orientation.ToQ();
            var t = s.Body.Transform;
            t.Position = s.Position;
            t.Rotation = s.Rotation;
            RememberWritten(s);
        }
    }

    /// <summary>Solver pairs: triggers never push, so their pairs never reach the solver.</summary>
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        !(a is IColliderShape { Owner.IsTrigger: true } || b is IColliderShape { Owner.IsTrigger: true });

    /// <summary>Candidate colliders whose shapes' boxes meet a world box, in creation order.</summary>
    List<ColliderState> Candidates(Vector3 min, Vector3 max)
    {
        query.Clear();
        candidates.Clear();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        world.DynamicTree.Query(query, in box);
        foreach (var p in query)
            if (p is IColliderShape { Owner: { Active: true, Dead: false } o }) candidates.Add(o);
        candidates.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return candidates;
    }
}
