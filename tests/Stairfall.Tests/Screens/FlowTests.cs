/*
 * Drives the real scenes with scripted input and checks which scene is active and what the store
 * holds afterwards. A test usually fills Prefs first, then opens a scene, because labels and
 * set-up take their values from the store on opening. It then clicks or presses Back, steps the
 * engine by frames, and reads Scenes, Prefs and the current scene object. Tests of the
 * level-complete controls share OpenFinishedPlayScene, which brings the play scene to a still,
 * clickable state.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

/// <summary>
/// Engine, Prefs, Scenes and GameTime are static, so these tests share a collection with the other
/// engine tests; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public class FlowTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before each row of a
    /// theory too.
    /// </summary>
    readonly ScriptedInput input = ScreenKit.Reset();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // Back pressed during a pause leaves time frozen
    public void Logo_moves_on_to_the_main_menu_after_two_seconds(float timeScale)
    {
        // With the scale at 0 a wait counted in scaled time would never end, so that row holds the
        // logo to real time.
        GameTime.TimeScale = timeScale;
        ScreenKit.Open(LogoScene.SceneName);
        Assert.Equal(0, Scenes.ActiveIndex);

        // At 60 frames a second, 110 frames are about 1.83 s and 125 about 2.08 s, which brackets
        // the two seconds.
        Engine.Step(110);
        Assert.Equal(LogoScene.SceneName, Scenes.ActiveName);
        Engine.Step(15);
        Assert.Equal("mainmenu", Scenes.ActiveName);
        Assert.Equal(1, Scenes.ActiveIndex);
    }

    [Fact]
    public void Game_starts_on_the_logo()
    {
        // Without a name this loads the game's own starting scene; given one, it loads that scene
        // instead.
        Engine.LoadFirstScene();
        Assert.Equal(LogoScene.SceneName, Scenes.ActiveName);
    }

    [Theory]
    [InlineData("SelectLevel")]
    [InlineData("Shop")]
    [InlineData("level1")]
    [InlineData("logo")]
    public void Back_opens_the_logo_everywhere_but_the_main_menu(string scene)
    {
        // On the logo row the scene name is the same before and after, so what counts there is
        // that Back does not quit.
        ScreenKit.Open(scene);
        input.PressBack();
        Engine.Step();
        Assert.Equal(LogoScene.SceneName, Scenes.ActiveName);
        Assert.False(Scenes.QuitRequested);
    }

    [Fact]
    public void Back_in_the_main_menu_quits()
    {
        ScreenKit.Open("mainmenu");
        // Idle frames first, so that the quit can be put down to the press.
        Engine.Step(5);
        Assert.False(Scenes.QuitRequested);
        input.PressBack();
        Engine.Step();
        Assert.True(Scenes.QuitRequested);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]  // a fresh store plays level 0, which the play scene plays as level 1
    [InlineData(51)] // after the last level, unbounded
    public void Play_copies_the_highest_unlocked_level_and_opens_the_play_scene(int sonlevel)
    {
        // Marks first-visit set-up as done; otherwise the play scene would write its own sonlevel
        // and aktiflevel over the values under test.
        Prefs.SetInt("firstopening", 1);
        Prefs.SetInt("sonlevel", sonlevel);
        // 17 matches no row, so the final value must have been written by Play.
        Prefs.SetInt("aktiflevel", 17);
        ScreenKit.Open("mainmenu");
        ScreenKit.Click(input, MainMenuScene.Current!.Play.Object);
        Assert.Equal("level1", Scenes.ActiveName);
        Assert.Equal(sonlevel, Prefs.GetInt("aktiflevel"));
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(5, "Level 5")]
    public void Level_label_in_the_play_scene_shows_the_level_being_played(int aktiflevel, string shown)
    {
        Prefs.SetInt("firstopening", 1);
        // For 0 the key stays unset, and the label has to fall back to level 1.
        if (aktiflevel != 0) Prefs.SetInt("aktiflevel", aktiflevel);
        ScreenKit.Open("level1");
        var label = PlayScene.Current!.LevelLabel;
        Assert.Equal(shown, label.level_text_string);
        Assert.Equal(shown, label.level_text!.Text);
        Assert.Equal(aktiflevel == 0 ? 1 : aktiflevel, label.levelnumber);
        Assert.True(label.level_text.Object.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(7, 3, "Level 7")]
    [InlineData(0, 0, "Level 1")]   // a fresh store: Play stores 0, played and labelled as level 1
    public void Main_menu_shows_the_level_that_Play_starts_and_the_play_scene_agrees(int sonlevel, int aktiflevel, string shown)
    {
        // The 0 row stays a fresh store, so first-visit set-up runs. In the other row sonlevel 7
        // and aktiflevel 3 differ, which shows that the menu's label follows sonlevel.
        if (sonlevel != 0) Prefs.SetInt("firstopening", 1);
        Prefs.SetInt("sonlevel", sonlevel);
        Prefs.SetInt("aktiflevel", aktiflevel);
        ScreenKit.Open("mainmenu");
        Assert.Equal(shown, MainMenuScene.Current!.Level.level_text!.Text);

        ScreenKit.Click(input, MainMenuScene.Current!.Play.Object);
        Assert.Equal("level1", Scenes.ActiveName);
        Engine.Step();
        Assert.Equal(shown, PlayScene.Current!.LevelLabel.level_text!.Text);
    }

    [Fact]
    public void Gold_label_shows_the_balance_when_the_menu_opens()
    {
        Prefs.SetInt("altinsayac", 1234);
        ScreenKit.Open("mainmenu");
        var gold = MainMenuScene.Current!.Gold;
        Assert.Equal("1234", gold.altin!.Text);
        // The label takes the balance on opening: a later change in the store does not reach it,
        // even after three frames.
        Prefs.SetInt("altinsayac", 5);
        Engine.Step(3);
        Assert.Equal("1234", gold.altin.Text);
    }

    [Fact]
    public void Menu_buttons_open_the_level_select_and_the_shop()
    {
        ScreenKit.Open("mainmenu");
        ScreenKit.Click(input, MainMenuScene.Current!.Levels.Object);
        Assert.Equal("SelectLevel", Scenes.ActiveName);
        // Returns to the menu for the second button; Current is read again below because the scene
        // has been loaded anew.
        Engine.LoadFirstScene("mainmenu");
        Engine.Step();
        ScreenKit.Click(input, MainMenuScene.Current!.Shop.Object);
        Assert.Equal("Shop", Scenes.ActiveName);
    }

    /// <summary>The play scene with the level and the ball stopped, and its level-complete controls shown.</summary>
    SceneObject OpenFinishedPlayScene(string control)
    {
        ScreenKit.Open("level1");
        var r = PlayScene.Current!;
        // With the level and ball inactive, play cannot go on underneath and disturb the click.
        r.Level.SetActive(false);
        r.Ball.SetActive(false);
        // Marks the run as started, so the coming click is not needed as the tap that starts the
        // level.
        Prefs.SetInt("baslatici", 1);
        // The play scene waits for its start tap with time frozen, and the next-level delay needs
        // time running.
        GameTime.TimeScale = 1f;
        var panel = ScreenKit.Under(r.FrontCanvas, "levelending_panel");
        // Both the panel and the control must be active, since an object under an inactive parent
        // is not active in the hierarchy.
        panel.SetActive(true);
        var button = ScreenKit.Under(panel, control);
        button.SetActive(true);
        Engine.Step();
        return button;
    }

    [Fact]
    public void Next_level_control_reloads_the_play_scene_after_half_a_second()
    {
        var button = OpenFinishedPlayScene(menugecisleri.NextLevelControl);
        var before = PlayScene.Current;
        ScreenKit.Click(input, button);
        Assert.Same(before, PlayScene.Current);

        // 0.5 s at time scale 1 is 30 frames from the release.
        Engine.Step(26);
        // 26 frames fall short of the 30 and the next 6 make 32, leaving a small margin on either
        // side.
        Assert.Same(before, PlayScene.Current);
        Engine.Step(6);
        Assert.NotSame(before, PlayScene.Current);
        Assert.Equal("level1", Scenes.ActiveName);
    }

    [Fact]
    public void Reload_through_another_control_is_at_once()
    {
        var button = OpenFinishedPlayScene("replay_background");
        // Set after opening and different from the level 1 a fresh store plays, so the 4 found in
        // aktiflevel comes from this field.
        level1design.currentlevel = 4;
        var before = PlayScene.Current;
        ScreenKit.Click(input, button);
        Assert.NotSame(before, PlayScene.Current);
        Assert.Equal(4, Prefs.GetInt("aktiflevel"));
    }

    [Theory]
    [InlineData(true)]  // the last control pressed was a shop card
    [InlineData(false)] // nothing pressed yet
    public void Play_scene_reload_from_anywhere_but_the_next_level_control_is_at_once(bool pressFirst)
    {
        ScreenKit.Open("Shop");
        if (pressFirst)
        {
            // Clicking a card leaves its face selected, giving the reload a selected control that
            // is not the next-level one.
            ScreenKit.Click(input, ScreenKit.Under(ShopScene.Current!.Shop.items[1], "face"));
            Assert.Equal("face", UiEvents.Selected?.Name);
        }
        GameTime.TimeScale = 1f;
        // Called directly, not through a button, so the selection stays as the row left it,
        // including none. One step is enough: the half-second wait does not apply.
        ShopScene.Current!.Navigation.level1();
        Engine.Step();
        Assert.Equal("level1", Scenes.ActiveName);
    }

    [Theory]
    [InlineData("replay_background", "level1")]
    [InlineData("menu_background", "mainmenu")]
    public void A_click_quicker_than_a_frame_works_a_level_complete_control(string control, string opens)
    {
        var button = OpenFinishedPlayScene(control);
        var before = PlayScene.Current;
        ScreenKit.Tap(input, button);
        Assert.Equal(opens, Scenes.ActiveName);
        // The scene was already level1 before the tap, so only a new PlayScene object proves the
        // reload.
        if (opens == "level1") Assert.NotSame(before, PlayScene.Current); // reloaded
    }

    [Fact]
    public void A_click_quicker_than_a_frame_starts_the_level()
    {
        ScreenKit.Open("level1");
        // Frames without input come first, to show that the level does not start by itself.
        Engine.Step(2);
        Assert.Equal(0, Prefs.GetInt(Progress.Baslatici));
        input.Tap(270, 700);
        Engine.Step();
        Assert.Equal(1, Prefs.GetInt(Progress.Baslatici));
        Assert.True(GameTime.TimeScale > 0);
    }

    [Fact]
    public void Level_complete_menu_control_opens_the_main_menu()
    {
        var button = OpenFinishedPlayScene("menu_background");
        ScreenKit.Click(input, button);
        Assert.Equal("mainmenu", Scenes.ActiveName);
    }

    [Fact]
    public void Fresh_store_runs_the_ball_set_up_first_so_level_one_keeps_its_own_stars()
    {
        // The road of a first game: the menu's Play stores level 0, then the play scene opens.
        ScreenKit.Open("mainmenu");
        ScreenKit.Click(input, MainMenuScene.Current!.Play.Object);
        Assert.Equal("level1", Scenes.ActiveName);
        Engine.Step(2);

        // Play stored 0 in aktiflevel; set-up on the first visit raises it to 1, so the star key
        // below starts with 1 and not 0.
        Assert.Equal(1, Prefs.GetInt("firstopening"));
        Assert.Equal(1, Prefs.GetInt("sonlevel"));
        Assert.Equal(1, Prefs.GetInt("aktiflevel"));
        Assert.False(Prefs.HasKey("currentlevel"));
        // The finish stores the stars under the level "aktiflevel" names.
        Assert.Equal("1levelyildizi", Progress.StarKey(Prefs.GetInt("aktiflevel")));

        // A second visit writes nothing more.
        var before = Prefs.Snapshot().Where(kv => kv.Key != "baslatici").ToDictionary();
        // baslatici is left out of the snapshot because it tracks whether a run has started, not
        // lasting progress. Each remaining key must keep its value through the second visit.
        Engine.LoadFirstScene("level1");
        Engine.Step(2);
        foreach (var (k, v) in before) Assert.Equal(v, Prefs.GetInt(k));
    }

    [Fact]
    public void Level_win_steps_to_the_next_scene_and_keeps_the_position()
    {
        ScreenKit.Open("level1");
        var win = SceneObject.Find("menugecisleri")!.GetComponent<LevelWin>()!;
        int here = Scenes.ActiveIndex;
        // Starts currentlevel at this scene's own index, so the stored position and the active
        // scene should both move to here + 1.
        Prefs.SetInt("currentlevel", here);
        win.levelpassed();
        Engine.Step();
        Assert.Equal(here + 1, Prefs.GetInt("currentlevel"));
        Assert.Equal(here + 1, Scenes.ActiveIndex);
        // Pins the scene order as well: SelectLevel comes directly after level1.
        Assert.Equal("SelectLevel", Scenes.ActiveName);
    }
}
