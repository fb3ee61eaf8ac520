using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stairfall.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stairfall.Bench;

/// <summary>
/// One fixed step of a busy staircase as in play: 400 tiles on one row container that the carrier
/// moves 0.1 a step, the ball bouncing on the middle lane (its bounce drawn as a curve, so both
/// worlds move it alike), and a shattered block of 125 cubes blown apart on a side tile, which falls
/// and tumbles among the tiles and is made again every 10 seconds (a piece's lifetime). The staircase
/// runs on a treadmill: rows stand 3 up and 4 back, 50 steps apart, so every 50 steps the container
/// and the debris on it go back one row together and the scene repeats. Beside it, the floors: the
/// bare solver stepping the same bodies with the same moves (the same floats, so both worlds play
/// out alike), and for the explosion's query the lean query straight on the solver: its tree's
/// candidates and the same analytic test. The game's step is the one a window runs, pose notes included.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsBench
{
    const float Dt = 0.02f;
    const int Tiles = 400, Side = 5, RowPeriod = 50, Lifetime = 500;
    const float CubeSize = 0.2f, CubeMass = 0.2f, Bounce = 1210 * Dt;
    static readonly Vector3 Gravity = new(0, -39.35f, 0);
    // One row up the staircase, and the carrier's move per step back down it.
    static readonly Vector3 RowStep = new(0, 3, 4);
    static readonly Vector3 Move = -Vector3.Normalize(RowStep) * 0.1f;
    static readonly Vector3 TileSize = new(7f, 0.6f, 4.5f);
    static readonly Vector3 BallStart = new(0, 3, 0);
    // The block is shattered on the right-hand tile of row 2.
    static Vector3 BlockAt(int row) => new(7.85f, 3 * row + 0.3f + 0.5f, 4 * row);

    static Vector3 TilePlace(int i) => new((i % 3 - 1) * 7.85f, 3 * (i / 3), 4 * (i / 3));

    // ---- the game's physics ------------------------------------------------------------------------

    SceneObject rows = null!, ball = null!;
    readonly List<SceneObject> cubes = new();
    readonly List<Collider> found = new();
    int step;

    /// <summary>The ball's height a number of steps into its bounce: up at 1210 × step, down under gravity, one beat long.</summary>
    static Vector3 BallAt(int step)
    {
        float t = step % 61 * Dt;
        return BallStart + new Vector3(0, Bounce * t + 0.5f * Gravity.Y * t * t, 0);
    }

    void SetupGame()
    {
        GameStatics.Reset();
        Log.Echo = false;
        Physics.Gravity = Gravity;
        Scenes.Add("bench", () =>
        {
            var level = new SceneObject("level");
            rows = new SceneObject("bosobje", level);
            rows.AddComponent(new Platform.RigidBody { IsKinematic = true, UseGravity = false });
            for (int i = 0; i < Tiles; i++)
            {
                var tile = new SceneObject("tile" + i, rows);
                tile.Transform.LocalPosition = TilePlace(i);
                tile.Transform.LocalScale = TileSize;
                tile.AddComponent(new BoxCollider());
            }
            ball = new SceneObject("top");
            ball.Transform.LocalPosition = BallStart;
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            ball.AddComponent(new Platform.RigidBody { ExactMotion = true, IsKinematic = true });
            for (int i = 0; i < Side * Side * Side; i++)
            {
                var cube = new SceneObject("piece");
                cube.Transform.LocalScale = new Vector3(CubeSize);
                cube.AddComponent(new BoxCollider());
                cube.AddComponent(new Platform.RigidBody { Mass = CubeMass });
                cubes.Add(cube);
            }
        });
        Engine.LoadFirstScene("bench");
        // The step a window runs: the pose notes on, as the engine takes them around each fixed step.
        DrawPoses.Enabled = true;
        step = 0;
        for (int i = 0; i < 200; i++) GameStep();
    }

    /// <summary>The carrier's fixed update, the treadmill and the block's return, then the physics step.</summary>
    public void GameStep()
    {
        DrawPoses.BeforeStep(Runtime.Current);
        var t = rows.Transform;
        if (step % RowPeriod == 0 && step > 0)
        {
            t.LocalPosition += RowStep;
            foreach (var c in cubes) c.Transform.Position += RowStep;
        }
        // The block is put together in one step and blown apart in the next, once the solver has it.
        if (step % Lifetime == 0) MakeBlock(t.LocalPosition + BlockAt(2));
        if (step % Lifetime == 1) Shatter(t.LocalPosition + BlockAt(2));
        t.LocalPosition += Move;
        ball.Transform.Position = BallAt(step);
        step++;
        GameTime.InFixedStep = true;
        PhysicsWorld.Instance.Step(Dt);
        DrawPoses.AfterStep(Runtime.Current);
        GameTime.InFixedStep = false;
    }

    void MakeBlock(Vector3 at)
    {
        for (int i = 0; i < cubes.Count; i++)
        {
            var c = cubes[i];
            c.Transform.Position = at + CubeOffset(i);
            c.Transform.Rotation = Quaternion.Identity;
            var body = c.GetComponent<Platform.RigidBody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    // Blown apart as the shattering does it: every body within reach is pushed.
    void Shatter(Vector3 at)
    {
        Physics.OverlapSphere(at, 4, found);
        foreach (var c in found) c.AttachedBody?.AddExplosionForce(50, at, 4, 0.4f);
    }

    static Vector3 CubeOffset(int i)
    {
        int x = i % Side, y = i / Side % Side, z = i / (Side * Side);
        float half = CubeSize * Side * 0.5f;
        return new Vector3(CubeSize * x - half, CubeSize * y, CubeSize * z - half);
    }

    // ---- the same bodies in the bare solver ---------------------------------------------------------

    World bare = null!;
    JBody bareRows = null!, bareBall = null!;
    readonly List<JBody> bareCubes = new();
    readonly List<IDynamicTreeProxy> bareQuery = new();
    Vector3 bareRowsAt;
    int bareStep;

    void SetupBare()
    {
        bare = new World { SolveMode = SolveMode.Deterministic };
        // Its tables sized as the game's are, so the two differ by our layer alone.
        PhysicsWorld.Tune(bare);
        bare.Gravity = new JVector(Gravity.X, Gravity.Y, Gravity.Z);
        bareRows = bare.CreateRigidBody();
        bareRows.MotionType = MotionType.Kinematic;
        for (int i = 0; i < Tiles; i++)
        {
            var p = TilePlace(i);
            bareRows.AddShape(new TransformedShape(new BoxShape(TileSize.X, TileSize.Y, TileSize.Z), new JVector(p.X, p.Y, p.Z)), MassInertiaUpdateMode.Preserve);
        }
        bareBall = bare.CreateRigidBody();
        bareBall.MotionType = MotionType.Kinematic;
        bareBall.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
        bareBall.Position = J(BallStart);
        for (int i = 0; i < Side * Side * Side; i++)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(CubeSize), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(CubeMass);
            b.Damping = (0, b.Damping.angular);
            bareCubes.Add(b);
        }
        bareRowsAt = Vector3.Zero;
        bareStep = 0;
        for (int i = 0; i < 200; i++) BareStep();
    }

    /// <summary>The same moves straight on the solver: the container by its velocity, the ball by a plain bounce.</summary>
    public void BareStep()
    {
        if (bareStep % RowPeriod == 0 && bareStep > 0)
        {
            bareRowsAt += RowStep;
            bareRows.Position = J(bareRowsAt);
            foreach (var c in bareCubes) c.Position += J(RowStep);
        }
        if (bareStep % Lifetime == 0) BareBlock(bareRowsAt + BlockAt(2));
        if (bareStep % Lifetime == 1) BareShatter(bareRowsAt + BlockAt(2));
        // The carrier's move as a velocity over the step, a row's jump back as a jump.
        var target = bareRowsAt + Move;
        var delta = target - V(bareRows.Position);
        if (delta.Length() > 2) { bareRows.Position = J(target); bareRows.Velocity = JVector.Zero; }
        else bareRows.Velocity = J(delta / Dt);
        bareRowsAt = target;
        bareBall.Position = J(BallAt(bareStep));
        bareStep++;
        bare.Step(Dt, false);
    }

    void BareBlock(Vector3 at)
    {
        for (int i = 0; i < bareCubes.Count; i++)
        {
            var b = bareCubes[i];
            b.Position = J(at + CubeOffset(i));
            b.Orientation = JQuaternion.Identity;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    void BareShatter(Vector3 at)
    {
        BareQuery(at, 4);
        bareQuery.Sort(static (a, b) => ((RigidBodyShape)a).ShapeId.CompareTo(((RigidBodyShape)b).ShapeId));
        foreach (var p in bareQuery)
        {
            if (p is not RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } b }) continue;
            var pos = V(b.Position);
            float d = Vector3.Distance(pos, at);
            if (d >= 4) continue;
            var dir = pos - (at - new Vector3(0, 0.4f, 0));
            float len = dir.Length();
            dir = len > 1e-6f ? dir / len : Vector3.UnitY;
            b.Velocity += J(dir * (50 * (1 - d / 4)) / CubeMass * GameTime.FixedDeltaTime);
            b.SetActivationState(true);
        }
    }

    /// <summary>
    /// The lean query: the tree's candidates, the same analytic sphere test the game makes on each
    /// shape's box or sphere where its body stands, and the same order (by shape).
    /// </summary>
    int LeanQuery(Vector3 center, float radius)
    {
        bareQuery.Clear();
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        bare.DynamicTree.Query(bareQuery, in box);
        int n = 0;
        for (int i = 0; i < bareQuery.Count; i++)
        {
            if (bareQuery[i] is not RigidBodyShape { RigidBody: { } body } shape) continue;
            var rot = Q(body.Orientation);
            var v = new WorldVolume { IsBox = true, Rotation = rot, Center = V(body.Position) };
            switch (shape)
            {
                case TransformedShape { OriginalShape: BoxShape b } placed:
                    v.Center += Vector3.Transform(V(placed.Translation), rot);
                    v.Half = V(b.Size) * 0.5f;
                    break;
                case BoxShape b: v.Half = V(b.Size) * 0.5f; break;
                case SphereShape sp: v.IsBox = false; v.Radius = sp.Radius; break;
                default: continue;
            }
            if (v.TouchesSphere(center, radius)) bareQuery[n++] = shape;
        }
        bareQuery.RemoveRange(n, bareQuery.Count - n);
        bareQuery.Sort(static (a, b) => ((RigidBodyShape)a).ShapeId.CompareTo(((RigidBodyShape)b).ShapeId));
        return n;
    }

    static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The solver's own sphere query: the tree's candidates, then an exact overlap for each.</summary>
    int BareQuery(Vector3 center, float radius)
    {
        bareQuery.Clear();
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        bare.DynamicTree.Query(bareQuery, in box);
        int n = 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var origin = J(center);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < bareQuery.Count; i++)
        {
            if (bareQuery[i] is not RigidBodyShape { RigidBody: { } body } shape) continue;
            var q = body.Orientation; var p = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in origin, in p)) bareQuery[n++] = shape;
        }
        bareQuery.RemoveRange(n, bareQuery.Count - n);
        return n;
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    // ---- the benchmarks ------------------------------------------------------------------------------

    [GlobalSetup]
    public void Setup()
    {
        SetupGame();
        SetupBare();
        // Side by side in one process, interleaved, so the noise of a busy machine falls on both.
        // Short turns, many of them: a load that comes and goes falls on both alike.
        double game = 0, floor = 0, query = 0, floorQuery = 0, solverQuery = 0;
        var w = new Stopwatch();
        const int Rounds = 50;
        for (int round = 0; round < Rounds; round++)
        {
            // Which goes first changes with each round: the second of a pair finds the caches warm.
            if (round % 2 == 0)
            {
                w.Restart(); for (int i = 0; i < 100; i++) GameStep(); game += w.Elapsed.TotalMilliseconds;
                w.Restart(); for (int i = 0; i < 100; i++) BareStep(); floor += w.Elapsed.TotalMilliseconds;
            }
            else
            {
                w.Restart(); for (int i = 0; i < 100; i++) BareStep(); floor += w.Elapsed.TotalMilliseconds;
                w.Restart(); for (int i = 0; i < 100; i++) GameStep(); game += w.Elapsed.TotalMilliseconds;
            }
            w.Restart(); for (int i = 0; i < 2000; i++) OverlapSphere(); query += w.Elapsed.TotalMilliseconds;
            w.Restart(); for (int i = 0; i < 2000; i++) LeanOverlapSphere(); floorQuery += w.Elapsed.TotalMilliseconds;
            w.Restart(); for (int i = 0; i < 2000; i++) SolverOverlapSphere(); solverQuery += w.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"// load average {LoadAverage()}");
        Console.WriteLine($"// fixed step with the pose notes: {game * 10 / Rounds:0.0} µs, bare solver {floor * 10 / Rounds:0.0} µs: {game / floor:0.00}x (goal 1.1x)");
        Console.WriteLine($"// explosion query: {query / (2 * Rounds):0.00} µs, lean query {floorQuery / (2 * Rounds):0.00} µs: {query / floorQuery:0.00}x (goal 1.5x); " +
            $"the solver's own exact query {solverQuery / (2 * Rounds):0.00} µs");
        Console.WriteLine($"// the query finds {OverlapSphere()} colliders, the lean query {LeanOverlapSphere()} shapes, the solver's own {SolverOverlapSphere()}");
        Console.WriteLine($"// debris among the tiles: {CubesAmongTiles()} of {cubes.Count} cubes within 2 of a tile's top");
    }

    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    int CubesAmongTiles()
    {
        int n = 0;
        var origin = rows.Transform.Position;
        foreach (var c in cubes)
        {
            var p = c.Transform.Position - origin;
            int row = (int)MathF.Round(p.Z / 4);
            if (row >= 0 && row * 3 < Tiles && MathF.Abs(p.Y - 3 * row) < 2 && MathF.Abs(p.X) < 12) n++;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DrawPoses.Enabled = false;
        Engine.ResetWorld();
    }

    /// <summary>One fixed step of the game's physics.</summary>
    [Benchmark, BenchmarkCategory("step")]
    public void FixedStep() => GameStep();

    /// <summary>The floor: the same bodies and moves, straight on the solver.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("step")]
    public void BareFixedStep() => BareStep();

    /// <summary>The explosion's query through the game: every collider within 4 of the shattered tile.</summary>
    [Benchmark, BenchmarkCategory("query")]
    public int OverlapSphere() => Physics.OverlapSphere(rows.Transform.Position + BlockAt(2), 4, found);

    /// <summary>The floor: the tree query and the same analytic test, straight on the solver's bodies.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("query")]
    public int LeanOverlapSphere() => LeanQuery(bareRowsAt + BlockAt(2), 4);

    /// <summary>For comparison: the solver's own tree query and exact (iterative) overlaps.</summary>
    [Benchmark, BenchmarkCategory("query")]
    public int SolverOverlapSphere() => BareQuery(bareRowsAt + BlockAt(2), 4);
}
