using System.Numerics;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Render;

/// <summary>Drawing between fixed steps: even motion, true poses for the rules, no smear on a jump.</summary>
[Collection("Engine")]
public sealed class DrawPosesTests : EngineTest
{
    SceneObject carrier = null!, tile = null!;

    public DrawPosesTests() => DrawPoses.Enabled = true;

    public override void Dispose()
    {
        DrawPoses.Enabled = false;
        base.Dispose();
    }

    /// <summary>A carrier moved 0.1 along z every fixed step, with a tile riding on it; stepAction runs in each fixed step after the move.</summary>
    void LoadCarrier(Action<int>? stepAction = null)
    {
        int step = 0;
        Load(() =>
        {
            carrier = new SceneObject("carrier");
            carrier.AddComponent(new Recorder
            {
                OnFixedUpdate = r => { r.Transform.LocalPosition += new Vector3(0, 0, 0.1f); stepAction?.Invoke(++step); },
            });
            tile = new SceneObject("tile", carrier);
            tile.Transform.LocalPosition = new Vector3(1, 2, 3);
        });
    }

    [Theory]
    [InlineData(60, 1f)]
    [InlineData(60, 2.5f)]
    [InlineData(144, 2.5f)]
    [InlineData(30, 2.5f)]
    public void What_is_drawn_moves_in_step_with_the_clock_while_the_true_pose_jumps_by_whole_steps(int fps, float scale)
    {
        LoadCarrier();
        GameTime.TimeScale = scale;
        for (int i = 0; i < fps; i++)
        {
            Engine.Frame(1.0 / fps);
            double steps = GameTime.FixedTime / GameTime.FixedDeltaTime;
            Assert.Equal(3 + 0.1 * Math.Round(steps), tile.Transform.Position.Z, 1e-3);
            // One step behind the clock: the last step's move, eased over the time since it.
            double clock = steps + GameTime.FixedStepFraction;
            if (steps >= 1) Assert.Equal(3 + 0.1 * (clock - 1), DrawPoses.Position(tile).Z, 1e-3);
        }
    }

    public static TheoryData<string> Jumps => new() { "teleport in a step", "reused in a step", "repositioned in an update" };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_is_drawn_where_the_object_is_not_smeared_along_the_way(string jump)
    {
        var far = new Vector3(0, 50, 0);
        int at = 5;
        LoadCarrier(step =>
        {
            if (step != at) return;
            if (jump == "teleport in a step") tile.Transform.Position = far;
            if (jump == "reused in a step") { tile.SetActive(true); tile.Transform.Position = far; }
        });
        if (jump == "reused in a step") tile.SetActive(false);
        GameTime.TimeScale = 2.5f;   // two or three steps a frame
        while (GameTime.FixedTime < at * GameTime.FixedDeltaTime - 1e-6) Engine.Step();
        if (jump == "repositioned in an update")
        {
            // Time stands still (a continue's offer), then the object is put back elsewhere.
            GameTime.TimeScale = 0;
            Engine.Step();
            tile.Transform.Position = far;
        }
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(DrawPoses.Position(tile), tile.Transform.Position) < 0.1f + 1e-4f,
                $"{jump}: drawn at {DrawPoses.Position(tile)}, true {tile.Transform.Position}");
            Engine.Step();
        }
    }

    [Fact]
    public void A_move_made_in_an_update_shows_at_once_and_only_the_steps_own_move_is_eased()
    {
        LoadCarrier();
        GameTime.TimeScale = 2.5f;
        Engine.Step(10);
        tile.Transform.LocalPosition += new Vector3(0.7f, 0, 0);   // the steering of a frame
        var drawn = DrawPoses.Position(tile);
        Assert.Equal(tile.Transform.Position.X, drawn.X, 5);
        Assert.Equal(tile.Transform.Position.Z - 0.1f * (1 - GameTime.FixedStepFraction), drawn.Z, 4);
    }

    [Fact]
    public void A_turn_is_eased_about_the_objects_own_origin()
    {
        Load(() =>
        {
            carrier = new SceneObject("spinner");
            carrier.Transform.LocalPosition = new Vector3(4, 0, 0);
            carrier.AddComponent(new Recorder { OnFixedUpdate = r => r.Transform.Rotate(0, 30, 0) });
        });
        Engine.Frame(0.05);   // two steps and half of the next
        var drawn = DrawPoses.Ease(carrier, carrier.Transform.LocalToWorld);
        Assert.Equal(carrier.Transform.Position, drawn.Translation);
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, drawn));
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
        Assert.Equal(30 + 30 * GameTime.FixedStepFraction, yaw, 2);
    }

    // A step's notes cost what moved in it, not what the scene holds: a hundred still objects are not
    // visited, and a tile riding the carrier is eased by the carrier's own note.
    [Fact]
    public void A_step_notes_only_what_moved_and_a_rider_is_eased_by_its_carrier()
    {
        LoadCarrier();
        var still = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("still" + i, i % 2 == 0 ? null : carrier);
            o.Transform.LocalPosition = new Vector3(i, 0, 0);
            still.Add(o);
        }
        Engine.Frame(0.05);   // two steps and half of the next
        Assert.Equal(1, DrawPoses.MovedLastStep);
        float back = 1 - GameTime.FixedStepFraction;
        Assert.Equal(tile.Transform.Position.Z - 0.1f * back, DrawPoses.Position(tile).Z, 4);
        Assert.Equal(still[1].Transform.Position.Z - 0.1f * back, DrawPoses.Position(still[1]).Z, 4);
        Assert.Equal(still[0].Transform.LocalToWorld, DrawPoses.Ease(still[0], still[0].Transform.LocalToWorld));
    }

    [Fact]
    public void Without_a_window_nothing_is_noted_and_objects_are_drawn_where_they_are()
    {
        DrawPoses.Enabled = false;
        LoadCarrier();
        Engine.Frame(0.05);
        Assert.Equal(tile.Transform.LocalToWorld, DrawPoses.Ease(tile, tile.Transform.LocalToWorld));
    }
}
