using System.Numerics;

namespace Stairfall.Platform.Tests.Physics;

/// <summary>
/// The game's heartbeat: a ball bounced straight up by 1210 × step on every landing, over tiles that a
/// carrier brings toward it 0.1 a step, must land on the same fixed step of every beat, for ever.
/// </summary>
[Collection("Engine")]
public sealed class BounceRhythmTests : PhysicsTest
{
    // A bounce of 24.2 up with this gravity comes back down half-way through its 61st step:
    // semi-implicit Euler returns to the launch height after 2·v/(g·dt) − 1 = 60.5 steps.
    const float Gravity = 2 * 24.2f / (0.02f * 61.5f);
    const int Beat = 61;
    const float TileLength = Beat * 0.1f;

    /// <summary>Keeps tiles coming: one more ahead every beat, the passed ones removed.</summary>
    sealed class Spawner : Behaviour
    {
        int steps, next;
        public readonly Queue<SceneObject> Tiles = new();

        protected internal override void FixedUpdate()
        {
            // The carrier has moved steps × 0.1 so far; stay five tiles ahead of that.
            while (next * TileLength < steps * 0.1f + 5 * TileLength) Spawn();
            while (Tiles.Count > 8) SceneObject.Destroy(Tiles.Dequeue());
            steps++;
        }

        public void Spawn()
        {
            var tile = new SceneObject("tile" + next, Object);
            tile.Tag = "basamak";
            tile.Transform.LocalPosition = new Vector3(0, 0, next * TileLength);
            tile.AddComponent(new BoxCollider { Size = new Vector3(2, 1, TileLength) });
            Tiles.Enqueue(tile);
            next++;
        }
    }

    [Theory]
    [InlineData(0f)]       // a flat conveyor
    [InlineData(-30.96f)]  // a staircase slope, 3 down for 5 toward the ball
    public void A_thousand_bounces_land_on_the_same_step_of_every_beat(float slopeDegrees)
    {
        var landings = new List<long>();
        var gaps = new List<float>();
        int contacts = 0;
        Load(() =>
        {
            Platform.Physics.Gravity = new Vector3(0, -Gravity, 0);
            var level = new SceneObject("level");
            level.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slopeDegrees * MathF.PI / 180);
            level.AddComponent(new Carrier { Step = new Vector3(0, 0, -0.1f) });
            level.AddComponent<Spawner>();
            var ball = Ball(new Vector3(0, 3, 0));
            ball.Tag = "top";
            ball.AddComponent<Hits>().OnContact = (h, c) =>
            {
                contacts++;
                if (c.Other.Tag != "basamak") return;
                h.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 1210 * GameTime.DeltaTime, 0);
                if (landings.Count > 0 && landings[^1] == FixedStep) return;
                landings.Add(FixedStep);
                // How far the ball's surface stands off the tile's top face.
                var tile = c.Other.Transform;
                gaps.Add(Vector3.Dot(h.Transform.Position - tile.TransformPoint(new Vector3(0, 0.5f, 0)), tile.Up) - 0.5f);
            };
        });
        GameTime.TimeScale = 6;

        while (landings.Count < 1001 && FixedStep < 70_000) Engine.Step(100);

        Assert.True(landings.Count > 1000, $"{landings.Count} landings in {FixedStep} steps");
        var periods = landings.Skip(1).Select((s, i) => s - landings[i]).Distinct().ToArray();
        Assert.Equal(new long[] { Beat }, periods);
        // Every landing touches the tile: the ball never sinks into it or stops short of it.
        Assert.InRange(gaps.Min(), 0, 1e-3f);
        Assert.InRange(gaps.Max(), 0, 1e-3f);
        Assert.InRange(contacts, landings.Count, landings.Count * 2);
    }
}
