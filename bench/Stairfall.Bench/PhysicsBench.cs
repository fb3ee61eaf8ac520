using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stairfall.Platform;

namespace Stairfall.Bench;

/// <summary>
/// One fixed step of a busy play scene: 400 tiles carried by the level object, the ball bouncing on
/// them, and a shattered block of 125 piece cubes falling among them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Dt = 0.02f;
    SceneObject level = null!;
    int step;

    sealed class Bounce : Behaviour
    {
        protected internal override void ContactEnter(Contact contact) =>
            GetComponent<RigidBody>()!.Velocity = new Vector3(0, 1210 * GameTime.DeltaTime, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        Engine.ResetWorld();
        Scenes.Clear();
        Prefs.OpenInMemory();
        Physics.Gravity = new Vector3(0, -39.35f, 0);
        Scenes.Add("bench", () =>
        {
            level = new SceneObject("level");
            for (int i = 0; i < 400; i++)
            {
                var tile = new SceneObject("tile" + i, level);
                tile.Transform.LocalPosition = new Vector3((i % 3 - 1) * 7.85f, -(i / 3) * 3, (i / 3) * 5);
                tile.AddComponent(new BoxCollider { Size = new Vector3(5, 1, 5) });
            }
            var ball = new SceneObject("ball");
            ball.Transform.LocalPosition = new Vector3(0, 3, 0);
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            ball.AddComponent(new RigidBody { ExactMotion = true });
            ball.AddComponent<Bounce>();
            for (int x = 0; x < 5; x++)
                for (int y = 0; y < 5; y++)
                    for (int z = 0; z < 5; z++)
                    {
                        var cube = new SceneObject("piece");
                        cube.Transform.LocalPosition = new Vector3(7.85f + x * 0.2f - 0.4f, 1 + y * 0.2f, z * 0.2f - 0.4f);
                        cube.Transform.LocalScale = new Vector3(0.2f);
                        cube.AddComponent(new BoxCollider());
                        cube.AddComponent(new RigidBody { Mass = 0.2f });
                    }
        });
        Engine.LoadFirstScene("bench");
        for (int i = 0; i < 30; i++) FixedStep();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.ResetWorld();

    /// <summary>The level's fixed update (0.1 down its own z, back to the start every beat), then physics.</summary>
    [Benchmark]
    public void FixedStep()
    {
        level.Transform.LocalPosition = new Vector3(0, 0, -0.1f * (step++ % 61));
        GameTime.InFixedStep = true;
        PhysicsWorld.Instance.Step(Dt);
        GameTime.InFixedStep = false;
    }

    /// <summary>The explosion's query: every collider within 4 of a tile.</summary>
    [Benchmark]
    public int OverlapSphere() => Physics.OverlapSphere(new Vector3(7.85f, 0, 0), 4).Count;
}
