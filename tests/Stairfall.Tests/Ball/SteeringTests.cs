using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

[Collection("Engine")]
public sealed class SteeringTests
{
    [Theory]
    // 100 pixels in one frame at 60 frames a second: Δt = scale / 60, timeratio = 3 / scale.
    [InlineData(2.5f, 100f, 18, 4.5f)]
    [InlineData(5f, 100f, 18, 4.5f)]
    [InlineData(2.5f, 100f, -1, -0.25f)]
    [InlineData(2.5f, 300f, 18, 11f)]
    [InlineData(2.5f, -300f, 18, -11f)]
    public void The_drag_formula_is_the_same_at_every_speed_and_held_within_eleven(float scale, float dx, int speed, float expected)
    {
        float x = Ziplama.SteeredX(0f, dx, scale / 60f, 3f / scale, 1f, speed);
        Assert.Equal(expected, x, 5);
    }

    [Fact]
    public void A_drag_on_the_real_scene_moves_the_ball_only_while_it_moves_and_not_while_paused()
    {
        BallKit.Reset();
        // A 1334-pixel-high screen reports 326 dpi, so dpiratio is 1.
        var input = new ScriptedInput { ScreenWidth = 750, ScreenHeight = 1334 };
        var r = BallKit.LoadPlay(3, input);
        var ball = r.Ball.Transform;
        Assert.Equal(1f, r.Ziplama.dpiratio, 5);
        Assert.Equal(0f, GameTime.TimeScale);

        input.Press(375, 900);
        Engine.Step();
        Assert.Equal(2.5f, GameTime.TimeScale);
        Assert.Equal(0f, ball.Position.X);   // the opening tap does not steer

        input.MoveBy(100);
        Engine.Step();
        Assert.Equal(4.5f, ball.Position.X, 4);
        Engine.Step();                      // held still: stationary, no move
        Assert.Equal(4.5f, ball.Position.X, 4);

        input.MoveBy(1000);
        Engine.Step();
        Assert.Equal(11f, ball.Position.X);

        Ziplama.ispaused = true;
        input.MoveBy(-200);
        Engine.Step();
        Assert.Equal(11f, ball.Position.X);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_same_drag_and_the_same_key_press_move_the_ball_as_far_at_any_frame_rate(int fps)
    {
        BallKit.Reset();
        var input = new ScriptedInput { ScreenWidth = 750, ScreenHeight = 1334 };
        var r = BallKit.LoadPlay(3, input);
        var ball = r.Ball.Transform;
        input.Press(375, 900);
        Engine.Frame(1.0 / fps);
        // Hovering, so no landing changes the game's speed on the way.
        r.Ziplama.Body!.IsKinematic = true;
        Assert.Equal(2.5f, GameTime.TimeScale);

        // 120 pixels spread evenly over half a second of real time: 5.4 units, as at 60 fps today.
        int frames = fps / 2;
        for (int i = 0; i < frames; i++)
        {
            input.MoveBy(120f / frames);
            Engine.Frame(1.0 / fps);
        }
        Assert.Equal(5.4f, ball.Position.X, 3);

        // Half a second on the left key: 10 a game second at time scale 2.5.
        input.Release();
        input.Horizontal = -1;
        for (int i = 0; i < frames; i++) Engine.Frame(1.0 / fps);
        input.Horizontal = 0;
        Assert.Equal(5.4f - 12.5f, ball.Position.X, 3);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(7, 30)]
    [InlineData(7, 144)]
    public void The_autoplay_finishes_a_level_with_three_stars_at_a_low_or_high_frame_rate_too(int level, int fps)
    {
        BallKit.Reset();
        var r = BallKit.LoadPlay(level, Autoplay.Driver());
        for (int n = 0; n < 60 * fps && !r.Ziplama.Finished && !r.Ziplama.Failed && ReferenceEquals(PlayScene.Current, r); n++)
            Engine.Frame(1.0 / fps);
        Assert.True(r.Ziplama.Finished);
        Assert.Equal(3, r.Ziplama.StarsWon);
    }

    [Fact]
    public void The_arrow_keys_move_ten_units_a_game_second_up_to_twelve_and_not_at_time_scale_zero()
    {
        BallKit.Reset();
        var input = new ScriptedInput();
        var r = BallKit.LoadPlay(3, input);
        var ball = r.Ball.Transform;

        input.Horizontal = 1;
        Engine.Step(30);                    // the gate waits: time stands still
        Assert.Equal(0f, ball.Position.X);

        input.Press(270, 700);              // the tap puts the ball back at the middle
        Engine.Step();
        Ziplama.ispaused = true;            // the keys ignore the pause
        GameTime.TimeScale = 3f;
        float before = ball.Position.X;
        Engine.Step(6);                     // 6 frames of 0.05 game seconds
        Assert.Equal(before + 3f, ball.Position.X, 3);
        Engine.Step(20);
        Assert.Equal(12f, ball.Position.X);

        // Past the touch bound the keys may hold it; a drag brings it back within 11.
        Ziplama.ispaused = false;
        input.Horizontal = 0;
        input.MoveBy(1);
        Engine.Step();
        Assert.Equal(11f, ball.Position.X);
    }

    [Fact]
    public void The_minus_and_plus_controls_change_the_speed_without_bound_and_show_it()
    {
        BallKit.Reset();
        var input = new ScriptedInput { ScreenWidth = 750, ScreenHeight = 1334 };
        var r = BallKit.LoadPlay(3, input);
        var z = r.Ziplama;
        var label = z.gosterge!;
        Assert.Equal("7", label.Text);
        Assert.Equal(18, Ziplama.topharekethizi1);

        for (int i = 0; i < 19; i++) z.eksibuton();
        Assert.Equal(-1, Ziplama.topharekethizi1);
        Assert.Equal("-1", label.Text);

        input.Press(375, 900);
        Engine.Step();
        input.MoveBy(100);
        Engine.Step();
        Assert.Equal(-0.25f, r.Ball.Transform.Position.X, 4);   // reversed

        z.artibuton();
        z.artibuton();
        Assert.Equal(1, Ziplama.topharekethizi1);
        Assert.Equal("1", label.Text);
    }

    [Fact]
    public void A_moving_touch_at_time_scale_zero_leaves_the_ball_where_it_is()
    {
        BallKit.Reset();
        var input = new ScriptedInput();
        var r = BallKit.LoadPlay(3, input);
        input.Press(270, 700);
        Engine.Step();
        GameTime.TimeScale = 0f;
        input.MoveBy(50);
        Engine.Step();
        var p = r.Ball.Transform.Position;
        Assert.True(float.IsFinite(p.X));
        Assert.Equal(0f, p.X);
    }
}
