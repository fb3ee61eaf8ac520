using Stairfall.Platform;

namespace Stairfall;

/// <summary>The play scene's way out to the main menu and the shop, for its panels' buttons.</summary>
public sealed class level1gecisleri : Behaviour
{
    public void level1denmainmenuye() => Scenes.Load("mainmenu");

    public void level1denshopa() => Scenes.Load("Shop");

    /// <summary>Plays the level just played again: a finish has already moved "aktiflevel" on.</summary>
    public void replay()
    {
        if (level1design.currentlevel > 0) Prefs.SetInt(Progress.AktifLevel, level1design.currentlevel);
        Scenes.Load(PlayScene.SceneName);
    }
}
