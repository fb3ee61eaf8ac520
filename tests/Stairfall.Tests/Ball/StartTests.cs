/*
 * Checks the state in which the play scene opens: the stored levels, the ball's look, the tap gate
 * that holds time, and the camera's distance. Each test resets the engine through BallKit,
 * prepares the store or a scripted input, loads the scene and then steps frames by hand. Prefs,
 * GameTime and Ziplama's pause flag are static and outlive a scene, so the reset has to come first
 * and any leftover state is planted after it. The shared xUnit collection keeps these tests from
 * running in parallel with others that use the same engine.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class StartTests
{
    [Fact]
    public void A_fresh_store_gets_level_one_and_an_existing_one_keeps_its_levels()
    {
        BallKit.Reset();
        Prefs.OpenInMemory();
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Engine.LoadFirstScene(PlayScene.SceneName);
        Engine.Step();
        Assert.Equal(1, Prefs.GetInt(Progress.SonLevel));
        Assert.Equal(1, Prefs.GetInt(Progress.AktifLevel));
        Assert.Equal(1, Prefs.GetInt(Progress.FirstOpening));

        BallKit.Reset();
        // With the first-opening mark already set, the store counts as an existing one, so level 9
        // must survive the load while the level being played becomes 4.
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.SonLevel, 9);
        BallKit.LoadPlay(4);
        Assert.Equal(9, Prefs.GetInt(Progress.SonLevel));
        Assert.Equal(4, Prefs.GetInt(Progress.AktifLevel));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(5, 5)]
    [InlineData(19, 19)]
    // Out of range (a damaged or hand-edited store): the classic ball, as the shop and menu show it.
    [InlineData(20, 0)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, 0)]
    public void The_equipped_skin_is_the_only_look_shown(int? equipped, int shown)
    {
        BallKit.Reset();
        // A null case leaves the key unwritten, which tests the default and not a stored zero.
        if (equipped is { } e) Prefs.SetInt(Progress.Equipped, e);
        var r = BallKit.LoadPlay(2);
        var ball = r.Ball;
        // Child i of the ball is the look of skin i. Gathering every active index, not just
        // testing the expected one, makes a second visible look fail too.
        var active = Enumerable.Range(0, SkinArt.Count).Where(i => ball.GetChild(i).ActiveSelf).ToList();
        Assert.Equal([shown], active);
        Assert.Equal(SkinArt.Name(shown), ball.GetChild(shown).Name);
        Assert.False(r.Ziplama.baseballtopu!.ActiveSelf);
        Assert.Equal("top", ball.Tag);
        Assert.True(ball.GetComponent<RigidBody>()!.ExactMotion);
    }

    [Fact]
    public void The_gate_holds_time_until_the_first_tap_then_starts_at_two_and_a_half_once()
    {
        BallKit.Reset();
        Ziplama.ispaused = true;               // left over from a run that ended at the offer
        Prefs.SetInt(Progress.Baslatici, 1);   // and a passed gate from before
        var input = new ScriptedInput();
        var r = BallKit.LoadPlay(6, input);
        var gate = r.Gate;

        Assert.False(Ziplama.ispaused);
        Assert.Equal(0, Prefs.GetInt(Progress.Baslatici));
        Assert.Equal(0f, GameTime.TimeScale);
        BallKit.Near(new Vector3(0, 5.75f, -2.82f), r.Ball.Transform.Position);
        Assert.False(r.Starter.ActiveInHierarchy);     // the stand-in gate is off
        // At time scale zero a whole second of frames must not let the ball fall.
        Engine.Step(60);
        BallKit.Near(new Vector3(0, 5.75f, -2.82f), r.Ball.Transform.Position);
        var rows = r.RowContainer.Transform.Position;

        input.Press(270, 500);
        Engine.Step();
        Assert.Equal(2.5f, GameTime.TimeScale);
        Assert.Equal(1, Prefs.GetInt(Progress.Baslatici));
        Assert.False(gate.taptostart_text!.ActiveSelf);
        Assert.False(gate.slide_image!.ActiveSelf);
        Assert.False(gate.slide_text!.ActiveSelf);
        Engine.Step(10);
        Assert.NotEqual(rows, r.RowContainer.Transform.Position);

        // A later tap, after a pause, changes nothing.
        input.Release();
        // The finger has to be seen up for a frame, otherwise the next press would not be a new
        // tap.
        Engine.Step();
        GameTime.TimeScale = 0f;
        var at = r.Ball.Transform.Position;
        input.Press(270, 500);
        Engine.Step();
        Assert.Equal(0f, GameTime.TimeScale);
        // Only the height is compared, because that is where gravity would show if time had
        // started again.
        Assert.Equal(at.Y, r.Ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_camera_keeps_its_depth_behind_the_ball_and_the_last_step_lets_it_go()
    {
        BallKit.Reset();
        var input = new ScriptedInput();
        var r = BallKit.LoadPlay(6, input);
        var camera = r.MainCamera.Transform;
        float distance = r.CameraFollow.distance;
        // The follow distance is the ball's starting depth minus the camera's, taken once and kept
        // from then on.
        Assert.Equal(-2.82f - camera.Position.Z, distance, 4);
        var start = camera.Position;

        input.Press(270, 500);
        BallKit.StepUntil(() => r.Ziplama.Landings > 0, 200);
        Engine.Step();
        Assert.NotEqual(-2.82f, r.Ball.Transform.Position.Z);    // the landing snapped the depth
        Assert.Equal(r.Ball.Transform.Position.Z - distance, camera.Position.Z, 4);
        // Exact equality on X and Y: following changes the depth alone.
        Assert.Equal(start.X, camera.Position.X);
        Assert.Equal(start.Y, camera.Position.Y);

        // Pass is called directly, so the ball does not have to travel to the last step.
        r.Ziplama.Pass(Instantiated(r.SonBasamak));
        Assert.False(r.CameraFollow.Enabled);
    }

    /// <summary>
    /// The copy stays outside the row container and well away from the ball, so it meets nothing by
    /// itself.
    /// </summary>
    static SceneObject Instantiated(SceneObject template) => SceneObject.Instantiate(template, new Vector3(0, 40, 40));
}
