using System.Collections;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The logo screen's timer: after 2 s of game time the main menu opens.</summary>
public sealed class LogoSkip : Behaviour
{
    /// <summary>How long the logo shows, in game seconds.</summary>
    public const float Seconds = 2f;

    protected override void Start()
    {
        // Back pressed during a pause, the continue offer or before the first tap leaves time frozen;
        // the menus are no game, so the logo sets it going again or its wait would never end.
        if (GameTime.TimeScale <= 0f) GameTime.TimeScale = 1f;
        StartSequence(LogoSceneSkip());
    }

    IEnumerator LogoSceneSkip()
    {
        yield return Wait.Seconds(Seconds);
        Scenes.Load("mainmenu");
    }
}
