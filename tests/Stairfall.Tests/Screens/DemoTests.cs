using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

/// <summary>The autoplay demo in a window: the pilot steers, and lets go of the pointer where the player has buttons to press.</summary>
[Collection("Engine")]
public class DemoTests
{
    readonly ScriptedInput window = ScreenKit.Reset();

    [Fact]
    public void The_pilot_steers_the_run_then_hands_the_pointer_back_for_the_level_complete_buttons()
    {
        Engine.ResetWorld(Autoplay.WindowDriver(window));
        Prefs.SetInt("firstopening", 1);
        Prefs.SetInt("sonlevel", 1);
        Prefs.SetInt("aktiflevel", 1);
        ScreenKit.Open("level1");
        window.PointerPosition = new Vector2(5, 5);
        Engine.Step(120);
        // Playing: the pointer is the pilot's, wherever the player's mouse is.
        Assert.Equal(1, Prefs.GetInt("baslatici"));
        Assert.NotEqual(window.PointerPosition, Input.PointerPositionTopLeft);

        var r = PlayScene.Current!;
        r.Ziplama.Pass(SceneObject.Instantiate(r.SonBasamak, new Vector3(0, 40, 60)));
        Engine.Step(6);
        r.Ziplama.Pass(r.KazanmaDuvari);
        double finish = GameTime.RealTime;
        while (GameTime.RealTime - finish < 8.2) Engine.Step();
        Assert.Equal(window.PointerPosition, Input.PointerPositionTopLeft);

        // The player's click on replay reaches the button, and the pilot plays the level again.
        var before = PlayScene.Current;
        ScreenKit.Click(window, ScreenKit.Under(r.LevelEndingPanel, "replay_background"));
        Assert.NotSame(before, PlayScene.Current);
        Engine.Step(120);
        Assert.Equal(1, Prefs.GetInt("baslatici"));
    }

    [Fact]
    public void The_pointer_is_the_players_in_a_pause_and_in_the_menus()
    {
        Engine.ResetWorld(Autoplay.WindowDriver(window));
        ScreenKit.Open("level1");
        Engine.Step(60);
        PlayScene.Panels!.Pause.pause();
        window.PointerPosition = new Vector2(100, 200);
        Engine.Step();
        Assert.Equal(window.PointerPosition, Input.PointerPositionTopLeft);
        ScreenKit.Click(window, PlayScene.Panels.MainMenuButton.Object);
        Assert.Equal("mainmenu", Scenes.ActiveName);
        window.PointerPosition = new Vector2(300, 400);
        Engine.Step();
        Assert.Equal(window.PointerPosition, Input.PointerPositionTopLeft);
    }
}
