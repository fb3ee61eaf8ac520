/*
 * Checks the safe-area panel and the frame-rate label, both of which appear on several screens.
 * Each test opens a scene, changes the window, the anchors or the time scale, and steps the engine
 * at 60 frames a second before reading the result. SafeArea.Panel and fps.Show are static, so
 * creation order and the moment of setting them matter.
 */
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

[Collection("Engine")]
public class UtilityTests
{
    readonly ScriptedInput input = ScreenKit.Reset();

    [Fact]
    public void Safe_area_fits_the_panel_once_and_again_when_the_window_is_resized()
    {
        ScreenKit.Open("mainmenu");
        var panel = SafeArea.Panel!;
        var area = panel.GetComponent<SafeArea>()!;
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
        Assert.Equal(new Rect(0, 0, 540, 960), area.LastSafeArea);

        // Nothing changed: no refit, even when the anchors were moved by hand.
        panel.AnchorMin = new Vector2(0.2f, 0.2f);
        // The anchors stay at 0.2 because a refit happens only when the safe area differs from
        // LastSafeArea.
        Engine.Step(3);
        Assert.Equal(new Vector2(0.2f, 0.2f), panel.AnchorMin);

        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;
        Engine.Step();
        Assert.Equal(new Rect(0, 0, 1280, 720), area.LastSafeArea);
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }

    [Fact]
    public void Safe_area_fits_the_panel_of_the_last_one_created()
    {
        Scenes.Add("two", () =>
        {
            var canvas = UiKit.Canvas("c");
            UiKit.SafePanel(canvas, "first");
            UiKit.SafePanel(canvas, "second");
        });
        Engine.LoadFirstScene("two");
        Engine.Step();
        // Each new panel takes over the static reference, so the later one wins.
        Assert.Equal("second", SafeArea.Panel!.Object.Name);
    }

    /// <summary>
    /// The switch must be on before the scene opens, because the label object is created with the
    /// scene.
    /// </summary>
    static fps OpenWithFps(string scene)
    {
        fps.Show = true;
        ScreenKit.Open(scene);
        return SceneObject.Find("fps")!.GetComponent<fps>()!;
    }

    [Fact]
    public void Frame_rate_shows_pause_when_it_starts_frozen_and_real_frames_when_resumed()
    {
        GameTime.TimeScale = 0f;
        var label = OpenWithFps("Shop");
        Assert.Equal("Pause", label.label);
        Engine.Step(60);
        Assert.Equal("Pause", label.label);

        // At time scale 2 a steady 60 frames a second still reads 60.
        GameTime.TimeScale = 2f;
        // 30 frames last half a second of real time but one second of scaled time; dividing by
        // scaled time would read 30.
        Engine.Step(30);
        Assert.Equal("FPS :60", label.label);
        Assert.Equal(60f, label.count, 3);
    }

    [Fact]
    public void Frame_rate_keeps_its_last_reading_while_frozen()
    {
        var label = OpenWithFps("SelectLevel");
        Engine.Step(20);
        Assert.Equal("FPS :60", label.label);
        GameTime.TimeScale = 0f;
        Engine.Step(120);
        // Pause stands only until there is a first reading; freezing later keeps the number.
        Assert.Equal("FPS :60", label.label);
    }

    [Theory]
    [InlineData("logo")]
    [InlineData("mainmenu")]
    [InlineData("SelectLevel")]
    [InlineData("Shop")]
    [InlineData("level1")]
    public void Frame_rate_label_is_in_every_scene_only_behind_the_switch(string scene)
    {
        ScreenKit.Open(scene);
        Assert.Null(SceneObject.Find("fps"));
        Assert.NotNull(OpenWithFps(scene));
    }
}
