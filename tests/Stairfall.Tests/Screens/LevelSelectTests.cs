/*
 * Drives the fifty-button level select through the game's own scenes and checks which buttons are
 * open, which star children show, which page comes up and what a press loads. The tests write
 * progress to Prefs first and then call Open, which loads the scene, runs its first frame and
 * hands back the buttons in level order, so index 0 is level 1. xUnit builds a new instance for
 * each test, so the reset in the input field gives each one a clean store.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

[Collection("Engine")]
public class LevelSelectTests
{
    readonly ScriptedInput input = ScreenKit.Reset();

    static List<SceneObject> Open()
    {
        ScreenKit.Open("SelectLevel");
        return SelectLevelScene.Current!.Select.Levels;
    }

    /// <summary>
    /// Either sign counts as locked, so a false result proves both that the button is interactable
    /// and that child 7 is hidden. A true result proves only one of them.
    /// </summary>
    static bool Locked(SceneObject button) => !button.GetComponent<UiButton>()!.Interactable || button.GetChild(7).ActiveSelf;

    /// <summary>
    /// The second argument of Range is a count, so this looks at children 2 to 6.
    /// </summary>
    static int[] StarChildrenShown(SceneObject button) => Enumerable.Range(2, 5).Where(i => button.GetChild(i).ActiveSelf).ToArray();

    [Theory]
    [InlineData("selectlevel")]
    [InlineData("SelectLevel")]
    public void Both_names_open_the_level_select(string name)
    {
        ScreenKit.Open("mainmenu");
        Scenes.Load(name);
        Engine.Step();
        Assert.Equal("SelectLevel", Scenes.ActiveName);
        Assert.Equal(50, SelectLevelScene.Current!.Select.Levels.Count);
    }

    [Theory]
    [InlineData("mainmenu")] // the menu asks for "selectlevel"
    [InlineData("level1")]   // the level-win stepper asks for "SelectLevel"
    public void Both_ways_in_open_the_level_select(string from)
    {
        ScreenKit.Open(from);
        var nav = SceneObject.Find("menugecisleri")!;
        if (from == "mainmenu") nav.GetComponent<menugecisleri>()!.selectlevel();
        else nav.GetComponent<LevelWin>()!.selectlevel_scene();
        Engine.Step();
        Assert.Equal("SelectLevel", Scenes.ActiveName);
        Assert.NotNull(SelectLevelScene.Current!.Select);
    }

    [Fact]
    public void Every_button_has_the_children_the_screen_switches()
    {
        var levels = Open();
        Assert.All(levels, b =>
        {
            Assert.True(b.ChildCount >= 8);
            Assert.NotNull(b.GetComponent<UiButton>());
        });
    }

    [Fact]
    public void Without_sonlevel_only_the_first_level_is_open_and_it_shows_no_stars()
    {
        // Stars are stored for level 1 on purpose: without sonlevel they must stay hidden even
        // though the level is open.
        Prefs.SetInt(Progress.StarKey(1), 3);
        var levels = Open();
        Assert.False(Locked(levels[0]));
        Assert.Empty(StarChildrenShown(levels[0]));
        Assert.All(levels.Skip(1), b => Assert.True(Locked(b)));
        Assert.All(levels.Skip(1), b => Assert.True(b.GetChild(7).ActiveSelf));
    }

    /// <summary>
    /// With sonlevel 3, indexes 0 to 2 are open and index 3 is the first locked one. 51 is past the
    /// last button and still opens just the fifty.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(51, 50)]
    [InlineData(50, 50)]
    public void Levels_up_to_sonlevel_are_open(int sonlevel, int open)
    {
        Prefs.SetInt("sonlevel", sonlevel);
        var levels = Open();
        for (int i = 0; i < levels.Count; i++)
            Assert.Equal(i >= open, Locked(levels[i]));
    }

    /// <summary>
    /// A count of n shows children n+1 to n+3, so 2 stars give 3, 4 and 5. Counts outside 1 to 3
    /// show none.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 3, 4 })]
    [InlineData(2, new[] { 3, 4, 5 })]
    [InlineData(3, new[] { 4, 5, 6 })]
    [InlineData(0, new int[0])]
    [InlineData(7, new int[0])]
    public void Stars_of_an_open_level_show_the_children_for_its_count(int stars, int[] shown)
    {
        Prefs.SetInt("sonlevel", 10);
        if (stars != 0) Prefs.SetInt(Progress.StarKey(4), stars);
        var levels = Open();
        Assert.Equal(shown, StarChildrenShown(levels[3]));
        // Level 5 is open too but has no stored stars, so level 4's count must not spill over to
        // it.
        Assert.Empty(StarChildrenShown(levels[4]));
    }

    [Fact]
    public void A_locked_level_cannot_be_pressed()
    {
        Prefs.SetInt("sonlevel", 3);
        var levels = Open();
        SelectLevelScene.Current!.Pages.Show(0);
        Engine.Step();
        ScreenKit.Click(input, levels[4]);
        Assert.Equal("SelectLevel", Scenes.ActiveName);
    }

    [Fact]
    public void Pressing_level_seven_plays_level_seven()
    {
        Prefs.SetInt("firstopening", 1);
        Prefs.SetInt("sonlevel", 9);
        var levels = Open();
        ScreenKit.Click(input, levels[6]);
        Assert.Equal("level1", Scenes.ActiveName);
        Assert.Equal(7, Prefs.GetInt("aktiflevel"));
        Engine.Step();
        Assert.Equal(7, level1design.currentlevel);
    }

    [Fact]
    public void The_screen_opens_on_the_page_of_the_highest_unlocked_level()
    {
        // Level 27 is index 26. One Next reaches the page with level 50, and a second one stays on
        // page 2.
        Prefs.SetInt("sonlevel", 27);
        var levels = Open();
        Assert.False(levels[0].ActiveInHierarchy);
        Assert.True(levels[26].ActiveInHierarchy);
        var pages = SelectLevelScene.Current!.Pages;
        pages.Next();
        Assert.True(levels[49].ActiveInHierarchy);
        pages.Next();
        Assert.Equal(2, pages.page);
    }
}
