#pragma warning disable CS8981 // the authors' class names are lower case
using System.Collections;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The menu buttons' scene changes, and the Back key of the scene it is in.</summary>
public sealed class menugecisleri : Behaviour
{
    /// <summary>The level-complete panel's next-level control: it waits a moment before the reload.</summary>
    public const string NextLevelControl = "nextlevel_background";

    /// <summary>Seconds of game time the next-level control waits.</summary>
    public const float NextLevelDelay = 0.5f;

    public void mainmenu() => Scenes.Load("mainmenu");

    public void selectlevel() => Scenes.Load("selectlevel");

    public void shop() => Scenes.Load("Shop");

    /// <summary>Plays the highest unlocked level, unbounded (0 plays as level 1, 51 after the last).</summary>
    public void PlayButton()
    {
        Prefs.SetInt(Progress.AktifLevel, Prefs.GetInt(Progress.SonLevel));
        Scenes.Load(PlayScene.SceneName);
    }

    /// <summary>An endless run of a fresh seed.</summary>
    public void endless()
    {
        EndlessRun.PlayEndless(EndlessRun.FreshSeed());
        Scenes.Load(PlayScene.SceneName);
    }

    /// <summary>The run of the day, by the local calendar.</summary>
    public void daily()
    {
        EndlessRun.PlayDaily(EndlessRun.Today());
        Scenes.Load(PlayScene.SceneName);
    }

    /// <summary>Reloads the play scene; from the level-complete panel after a short delay.</summary>
    public void level1() => StartSequence(addelayer());

    IEnumerator addelayer()
    {
        if (UiEvents.Selected?.Name == NextLevelControl) yield return Wait.Seconds(NextLevelDelay);
        Scenes.Load(PlayScene.SceneName);
    }

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        // An open card (settings, records) is what Back closes first.
        if (SettingsMenu.CloseOpen() || MainMenuScene.Current?.Records?.CloseIfOpen() == true) return;
        // The main menu is the way out; everywhere else Back leads home through the logo.
        if (Scenes.ActiveIndex == 1) Scenes.Quit();
        else Scenes.Load(0);
    }
}
