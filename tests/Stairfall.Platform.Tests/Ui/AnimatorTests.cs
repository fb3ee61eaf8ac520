/*
 * Plays each kind of UI animation on a label and checks the channels it may touch: scale, nudge,
 * rotation, alpha and text colour. Load builds a canvas, a label and an Animator bound to the
 * trigger "go"; a test then fires the trigger and advances frames with Engine.Step. The common
 * rule is that an animation ends with the label back at rest, except that the fading-out kinds
 * leave it hidden. The remaining tests cover reduced motion, frozen time, retriggering, unknown
 * names and copies.
 */
using System.Numerics;
using Stairfall.Platform.Tests.Core;

namespace Stairfall.Platform.Tests.Ui;

[Collection("Engine")]
public sealed class AnimatorTests : EngineTest
{
    static readonly Color Gold = new(1f, 0.8f, 0.1f, 1f);

    static (Animator, UiRect, UiText) Load(UiAnimationKind kind, float duration = 0.5f, bool realTime = true)
    {
        (Animator, UiRect, UiText) made = default;
        // A lambda fits only the inherited overload, so this does not call itself. It must run the
        // builder before returning, since that is where the result is filled in.
        Load(() =>
        {
            var o = new SceneObject("Label", new SceneObject("Canvas").AddComponent<Canvas>().Object);
            var rect = o.AddComponent<UiRect>();
            var text = o.AddComponent<UiText>();
            // A colour other than white, so a flash that ended on a default colour instead of the
            // label's own would be caught.
            text.Color = Gold;
            var a = o.AddComponent<Animator>().On("go", new UiAnimation(kind, duration, RealTime: realTime));
            made = (a, rect, text);
        });
        return made;
    }

    // One channel each: what it looks like halfway, and what is left when it ends.
    [Theory]
    [InlineData(UiAnimationKind.Pulse, "scale>1", "neutral")]
    [InlineData(UiAnimationKind.Pop, "scale>1", "neutral")]      // the overshoot
    [InlineData(UiAnimationKind.Countdown, "scale>1", "neutral")]
    [InlineData(UiAnimationKind.Shake, "nudged", "neutral")]
    [InlineData(UiAnimationKind.FadeIn, "half", "neutral")]
    [InlineData(UiAnimationKind.FadeOut, "half", "hidden")]
    [InlineData(UiAnimationKind.RiseAndFade, "risen", "hidden")]
    [InlineData(UiAnimationKind.Spin, "turned", "neutral")]
    [InlineData(UiAnimationKind.FlashRed, "red", "neutral")]
    public void A_trigger_plays_its_animation_and_ends_at_rest(UiAnimationKind kind, string during, string after)
    {
        var (a, rect, text) = Load(kind, duration: 0.5f);
        a.SetTrigger("go");
        Assert.True(a.IsPlaying);
        bool sawDuring = false;
        // The counts fit frames of 1/60 s: 29 frames are 0.483 s, just short of the 0.5 s
        // duration, and the 2 frames after the loop bring it to 0.517 s.
        for (int i = 0; i < 29; i++)
        {
            Engine.Step();
            Assert.True(a.IsPlaying);
            // One matching frame is enough, because the look comes and goes: a shake crosses zero
            // and a pop begins below full size.
            sawDuring |= during switch
            {
                "scale>1" => rect.Scale.X > 1.05f,
                "nudged" => Math.Abs(rect.Nudge.X) > 1f && rect.Nudge.Y == 0,
                "half" => rect.Alpha is > 0.3f and < 0.7f,
                "risen" => rect.Nudge.Y > 10f && rect.Alpha < 1f,
                "turned" => Math.Abs(rect.Rotation) > 90f,
                "red" => text.Color.G < Gold.G - 0.3f,
                _ => throw new ArgumentException(during),
            };
        }
        Assert.True(sawDuring, $"{kind} never looked {during}");

        Engine.Step(2);
        Assert.False(a.IsPlaying);
        Assert.Equal(Vector2.One, rect.Scale);
        Assert.Equal(Vector2.Zero, rect.Nudge);
        Assert.Equal(0f, rect.Rotation);
        Assert.Equal(Gold, text.Color);
        // Only alpha may differ at the end. The kinds that fade out stay at 0, or the label would
        // flash back into view.
        Assert.Equal(after == "hidden" ? 0f : 1f, rect.Alpha);
    }

    [Theory]
    [InlineData(UiAnimationKind.Shake)]
    [InlineData(UiAnimationKind.FlashRed)]
    public void With_reduced_motion_a_control_neither_shakes_nor_flashes(UiAnimationKind kind)
    {
        var (a, rect, text) = Load(kind, duration: 0.5f);
        Comfort.ReducedMotion = true;
        a.SetTrigger("go");
        for (int i = 0; i < 29; i++)
        {
            Engine.Step();
            Assert.Equal(Vector2.Zero, rect.Nudge);
            Assert.Equal(Gold, text.Color);
        }
        // The animation still runs for its full time with nothing to see, so code waiting on
        // IsPlaying keeps its timing.
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Pop_starts_from_nothing_in_the_frame_it_is_triggered()
    {
        var (a, rect, _) = Load(UiAnimationKind.Pop);
        a.SetTrigger("go");
        // No step comes between trigger and check. If the scale changed only on the next frame,
        // the label could show at full size for one frame first.
        Assert.Equal(Vector2.Zero, rect.Scale);
    }

    [Fact]
    public void Shake_comes_back_to_the_nudge_it_started_from()
    {
        var (a, rect, _) = Load(UiAnimationKind.Shake);
        rect.Nudge = new Vector2(30, -4); // someone else placed it
        a.SetTrigger("go");
        // Forty frames are about 0.67 s, well past the end. The shake has to add to the existing
        // nudge and give it back, not reset it to zero.
        Engine.Step(40);
        Assert.Equal(new Vector2(30, -4), rect.Nudge);
    }

    [Theory]
    [InlineData(true, false)]  // real time runs through a frozen game
    [InlineData(false, true)]  // game time waits for it
    public void Game_time_animations_stand_still_while_the_game_is_frozen(bool realTime, bool stillPlaying)
    {
        var (a, _, _) = Load(UiAnimationKind.Pulse, 0.5f, realTime);
        GameTime.TimeScale = 0;
        a.SetTrigger("go");
        // In real time the 0.5 s run out within these frames; in game time the clock adds nothing,
        // so the animation is still at its start.
        Engine.Step(40);
        Assert.Equal(stillPlaying, a.IsPlaying);
    }

    [Fact]
    public void A_retrigger_restarts_from_rest_not_from_midway()
    {
        var (a, rect, text) = Load(UiAnimationKind.FlashRed);
        a.SetTrigger("go");
        // Fifteen frames are 0.25 s, half of the duration. If the second trigger took the current
        // red as the resting colour, the label would end red.
        Engine.Step(15); // at its reddest
        a.SetTrigger("go");
        Engine.Step(31);
        Assert.Equal(Gold, text.Color); // not stuck at the red it had when re-fired
        Assert.Equal(Vector2.One, rect.Scale);
    }

    [Fact]
    public void An_unknown_trigger_warns_once_per_name()
    {
        var (a, _, _) = Load(UiAnimationKind.Pulse);
        a.SetTrigger("nocoins");
        a.SetTrigger("nocoins");
        a.SetTrigger("other");
        // Three calls give two warnings, one for "nocoins" and one for "other". The name is still
        // kept in LastTrigger although nothing plays.
        Assert.Equal(2, CountLog("warning"));
        Assert.False(a.IsPlaying);
        Assert.Equal("other", a.LastTrigger);
    }

    [Fact]
    public void A_copy_binds_its_own_triggers()
    {
        Animator? copy = null, template = null;
        Load(() =>
        {
            var t = SceneObject.Template("Popup");
            t.AddComponent<UiRect>();
            template = t.AddComponent<Animator>().On("go", new UiAnimation(UiAnimationKind.Pulse));
            copy = SceneObject.Instantiate(t).GetComponent<Animator>();
        });
        // Added to the copy after instantiation. If both shared one table of triggers, the
        // template would start playing "extra" too.
        copy!.On("extra", new UiAnimation(UiAnimationKind.Spin));
        template!.SetTrigger("extra");
        Assert.False(template.IsPlaying);
        // The binding made on the template before copying has to work on the copy.
        copy.SetTrigger("go");
        Assert.True(copy.IsPlaying);
    }
}
