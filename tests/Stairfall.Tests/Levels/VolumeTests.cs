/*
 * Builds small scenes in code and steps the engine by hand to check the trigger volumes, the
 * clean-up of passed rows and the sky's turning. The constructor resets the kit before each test,
 * the scene's objects are made inside a LoadScene callback, and the results are read from static
 * state such as Scenes and GameTime. That state is shared by the whole process, so the class
 * belongs to the "Engine" collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

[Collection("Engine")]
public class VolumeTests
{
    public VolumeTests() => LevelKit.Reset();

    /// <summary>
    /// Gravity is off, so a faller moves only when a test gives it a velocity.
    /// </summary>
    static SceneObject Faller(string name, string tag, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent(new SphereCollider());
        o.AddComponent(new RigidBody { UseGravity = false });
        return o;
    }

    [Theory]
    [InlineData("top", true)]
    [InlineData("basamak", false)]
    [InlineData("Untagged", false)]
    public void Pit_destroys_what_falls_in_and_restarts_only_for_the_ball(string tag, bool reload)
    {
        destroyer? pit = null;
        SceneObject? faller = null;
        Scenes.Add("level1", () => new SceneObject("fresh level"));
        LevelKit.LoadScene(() =>
        {
            pit = new SceneObject("destroyer").AddComponent<destroyer>();
            pit.Object.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10) });
            faller = Faller("faller", tag, new Vector3(0, 20, 0));
        }, "pit");
        // The faller sits 20 up, clear of the 10-unit box, so this call stands in for the contact.
        LevelKit.Enter(pit!, faller!.GetComponent<Collider>()!);
        Assert.True(faller.IsDestroyed);
        // The load is only pending here; the step below carries it out, and only then can the
        // active name change.
        Assert.Equal(reload, Scenes.LoadPending);
        Engine.Step();
        Assert.Equal(reload ? "level1" : "pit", Scenes.ActiveName);
    }

    [Fact]
    public void Cleaner_removes_everything_that_enters_in_one_step()
    {
        LevelKit.LoadScene(() =>
        {
            var v = new SceneObject("basamak_yok_et");
            v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20, 4, 4) });
            v.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            v.AddComponent<basamak_yok_et>();
            Faller("a", "basamak", new Vector3(-3, 3, 0)).GetComponent<RigidBody>()!.Velocity = new Vector3(0, -60, 0);
            Faller("b", "kirmizi", new Vector3(3, 3, 0)).GetComponent<RigidBody>()!.Velocity = new Vector3(0, -60, 0);
            // The control: with no velocity and no gravity it stays at y 30, far above the box's
            // top at y 2.
            Faller("c", "basamak", new Vector3(0, 30, 0));
        });
        GameTime.TimeScale = 1;
        Engine.Step(3);
        Assert.Null(SceneObject.Find("a"));
        Assert.Null(SceneObject.Find("b"));
        Assert.NotNull(SceneObject.Find("c"));
    }

    [Fact]
    public void Passed_rows_are_cleaned_away_behind_the_ball()
    {
        var r = LevelKit.LoadLevel();
        LevelKit.OneStepPerFrame();
        int most = 0;
        for (int step = 0; step < 1500; step++)
        {
            Engine.Step();
            most = Math.Max(most, r.RowContainer.ChildCount);
            foreach (var tile in LevelKit.Children(r.RowContainer))
                Assert.True(tile.Transform.Position.Z > -40, $"{tile} at {tile.Transform.Position} was never cleaned");
        }
        // About one row per beat arrives and one leaves: the staircase never piles up.
        Assert.InRange(most, 18, 30);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Sky_turns_with_game_time_at_its_speed(float speed)
    {
        var sky = new Material("sky", Color.White);
        LevelKit.LoadScene(() =>
        {
            RenderSettings.Sky = sky;
            new SceneObject("sky").AddComponent(new skyboxrotate { speed = speed });
        });
        GameTime.TimeScale = 1;
        Engine.Step(120);
        Assert.Equal((float)GameTime.FixedTime * speed, sky.GetFloat("_Rotation"), 4);
        // Four decimal places would let a tiny drift pass; at speed zero the angle must be exactly
        // 0.
        if (speed == 0) Assert.Equal(0f, sky.GetFloat("_Rotation"));
    }
}
