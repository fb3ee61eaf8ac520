using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

/// <summary>The play scene's panels reach the level select, the shop and the settings through their own controls.</summary>
[Collection("Engine")]
public class PanelControlTests
{
    readonly ScriptedInput input = ScreenKit.Reset();

    /// <summary>Level 2 won with 3 stars in the game's own scene list, run on until the panel's controls show.</summary>
    PlayScene.Refs Won()
    {
        Prefs.SetInt("firstopening", 1);
        Prefs.SetInt("sonlevel", 2);
        Prefs.SetInt("aktiflevel", 2);
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        var z = r.Ziplama;
        z.Pass(SceneObject.Instantiate(r.SonBasamak, new Vector3(0, 40, 60)));
        Engine.Step(6);
        Ziplama.totalscoremax = 1000;
        z.score = 900;
        z.Pass(r.KazanmaDuvari);
        double finish = GameTime.RealTime;
        while (GameTime.RealTime - finish < 8.2) Engine.Step();
        return r;
    }

    [Fact]
    public void Level_complete_panel_shows_the_level_select_and_shop_controls_with_the_others()
    {
        var r = Won();
        var panel = r.LevelEndingPanel;
        foreach (var name in new[] { "nextlevel_background", "replay_background", "menu_background", "levels_background", "shop_background" })
            Assert.True(ScreenKit.Under(panel, name).ActiveInHierarchy, name);
    }

    [Fact]
    public void Level_complete_levels_control_opens_the_level_select_with_the_stars_just_earned()
    {
        var r = Won();
        ScreenKit.Click(input, ScreenKit.Under(r.LevelEndingPanel, "levels_background"));
        Assert.Equal("SelectLevel", Scenes.ActiveName);
        Engine.Step();
        var button = SelectLevelScene.Current!.Select.Levels[1];
        // Three stars earned on level 2: children 4, 5 and 6.
        Assert.All(new[] { 4, 5, 6 }, i => Assert.True(button.GetChild(i).ActiveSelf));
        // Level 3 was unlocked by the finish.
        Assert.False(SelectLevelScene.Current.Select.Levels[2].GetChild(7).ActiveSelf);
    }

    [Fact]
    public void Level_complete_shop_control_opens_the_shop()
    {
        var r = Won();
        ScreenKit.Click(input, ScreenKit.Under(r.LevelEndingPanel, "shop_background"));
        Assert.Equal("Shop", Scenes.ActiveName);
    }

    [Theory]
    [InlineData("levels", "SelectLevel")]
    [InlineData("shop", "Shop")]
    public void Pause_menu_opens_the_level_select_and_the_shop(string control, string scene)
    {
        ScreenKit.Open("level1");
        var p = PlayScene.Panels!;
        ScreenKit.Click(input, p.PauseButton);
        Assert.True(p.PauseMenu.ActiveInHierarchy);
        ScreenKit.Click(input, ScreenKit.Under(p.PauseMenu, control));
        Assert.Equal(scene, Scenes.ActiveName);
    }

    [Fact]
    public void Shop_reached_from_a_pause_still_says_why_a_buy_is_refused()
    {
        // The pause leaves time frozen; the shop's refusal runs on real time all the same.
        ScreenKit.Open("level1");
        PlayScene.Panels!.Pause.pause();
        PlayScene.Panels.ShopButton.OnClick!();
        Engine.Step();
        Assert.Equal(0f, GameTime.TimeScale);
        var shop = ShopScene.Current!.Shop;
        shop.buyitem(3);
        var note = shop.nocoins_notes[3];
        Assert.Equal("show", note.animator!.LastTrigger);
        Engine.Step(10);
        Assert.True(note.GetComponent<UiRect>()!.Alpha > 0.9f);
        Assert.Equal(RefusalNote.NotEnoughGold, note.text!.Text);
        // Then it fades and leaves nothing behind.
        Engine.Step(160);
        Assert.Equal("", note.text.Text);
    }

    [Fact]
    public void Paying_for_a_continue_without_the_gold_shakes_and_says_why()
    {
        Prefs.SetInt("altinsayac", 74);
        ScreenKit.Open("level1");
        var p = PlayScene.Panels!;
        p.Continue.paygold();
        Assert.Equal("nocointopay", p.PayButton.Object.GetComponent<Animator>()!.LastTrigger);
        Assert.Equal("show", p.PayNote.animator!.LastTrigger);
        Assert.Equal(RefusalNote.NotEnoughGold, p.PayNote.text!.Text);
        Assert.Equal(74, Prefs.GetInt("altinsayac"));
    }

    [Fact]
    public void Pause_menu_settings_card_opens_over_the_menu_and_steering_reaches_the_ball()
    {
        Prefs.SetInt("firstopening", 1);
        ScreenKit.Open("level1");
        var p = PlayScene.Panels!;
        ScreenKit.Click(input, p.PauseButton);
        ScreenKit.Click(input, p.SettingsButton.Object);
        Assert.True(p.Settings.IsOpen);

        ScreenKit.Click(input, ScreenKit.Under(p.PauseMenu, "tab_play"));
        ScreenKit.Click(input, ScreenKit.Under(p.PauseMenu, "steering_up"));
        Assert.Equal(19, Ziplama.topharekethizi1);
        Assert.Equal("19", PlayScene.Current!.Ziplama.gosterge!.Text);
        Assert.Equal("19", ScreenKit.Under(p.PauseMenu, "steering_value").GetComponent<UiText>()!.Text);
        Assert.Equal(19, GameSettings.Current.Steering);

        // Back closes the card and stays in the paused play scene.
        input.PressBack();
        Engine.Step();
        Assert.False(p.Settings.IsOpen);
        Assert.Equal("level1", Scenes.ActiveName);
        Assert.True(p.PauseMenu.ActiveInHierarchy);
    }

    [Fact]
    public void Steering_chosen_once_is_on_the_ball_in_the_next_run_and_the_play_controls_keep_it()
    {
        GameSettings.Change(s => s with { Steering = 24 });
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        Assert.Equal(24, Ziplama.topharekethizi1);
        Assert.Equal("24", r.Ziplama.gosterge!.Text);

        ScreenKit.Click(input, ScreenKit.Under(r.FrontCanvas, "eksibuton"));
        Assert.Equal(23, Ziplama.topharekethizi1);
        Assert.Equal(23, GameSettings.Current.Steering);
    }

    // The ball and the steering setting may start in either order (a component switched off at first
    // starts later): the player's factor is on the ball and its label either way.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chosen_steering_is_on_the_ball_whichever_starts_first(bool ballFirst)
    {
        Prefs.SetInt("firstopening", 1);
        GameSettings.Change(s => s with { Steering = 25 });
        Engine.LoadFirstScene(PlayScene.SceneName);
        var r = PlayScene.Current!;
        var later = ballFirst ? (Behaviour)r.Steering : r.Ziplama;
        later.Enabled = false;
        Engine.Step();
        later.Enabled = true;
        Engine.Step();
        Assert.Equal(25, Ziplama.topharekethizi1);
        Assert.Equal("25", r.Ziplama.gosterge!.Text);
    }

    // The play scene's control and the settings card show one number for one factor, once the control
    // shows a factor at all: untouched on the ball's own 18 it reads its opening "7".
    [Theory]
    [InlineData(18, -1, "17")]
    [InlineData(18, 2, "20")]
    [InlineData(24, 0, "24")]
    [InlineData(1, -1, "0")]
    public void The_play_control_and_the_settings_card_show_the_same_steering_number(int saved, int presses, string shown)
    {
        Prefs.SetInt("firstopening", 1);
        GameSettings.Change(s => s with { Steering = saved });
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        for (int i = 0; i < Math.Abs(presses); i++)
            ScreenKit.Click(input, ScreenKit.Under(r.FrontCanvas, presses < 0 ? "eksibuton" : "artibuton"));
        var p = PlayScene.Panels!;
        ScreenKit.Click(input, p.PauseButton);
        ScreenKit.Click(input, p.SettingsButton.Object);
        Assert.Equal(shown, r.Ziplama.gosterge!.Text);
        Assert.Equal(shown, ScreenKit.Under(p.PauseMenu, "steering_value").GetComponent<UiText>()!.Text);
        Assert.Equal(saved + presses, GameSettings.Current.Steering);
    }
}
