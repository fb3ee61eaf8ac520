using System.Collections;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The pause button and menu of the play scene. Pausing stops time and steering at once; resuming
/// counts 3-2-1 on real time, then goes on at the speed the run had when it was paused.
/// </summary>
public class Pause : Behaviour
{
    /// <summary>Plane distance of the menu's canvas while the menu is up: in front of the world.</summary>
    public const float MenuDistance = 0.5f;
    /// <summary>Plane distance from the countdown on: back behind the world.</summary>
    public const float RestDistance = 100f;

    public Animator textanimator = null!;
    public UiText countdown_text = null!;
    public SceneObject pausemenu = null!;
    public SceneObject pausebutton = null!;
    public Canvas canvas = null!;
    /// <summary>The time scale at the moment of pausing.</summary>
    public float currenttimescale;
    // Real-time deadlines of the countdown.
    public float counter3;
    public float counter2;
    public float counter1;
    /// <summary>The breaking sound super mode plays; silent while paused.</summary>
    public AudioSource kirmasesi = null!;

    /// <summary>The pause button.</summary>
    public void pause()
    {
        Ziplama.ispaused = true;
        currenttimescale = GameTime.TimeScale;
        GameTime.TimeScale = 0f;
        pausemenu.SetActive(true);
        canvas.PlaneDistance = MenuDistance;
        if (Parcalanma.supermi) kirmasesi.Stop();
        PayorRestart.SetTouchTarget(pausebutton, false);
    }

    /// <summary>The menu's resume control: starts the countdown.</summary>
    public void resume() => StartSequence(CountDown());

    IEnumerator CountDown()
    {
        pausemenu.SetActive(false);
        canvas.PlaneDistance = RestDistance;
        var count = ThreeTwoOne.Count(countdown_text, textanimator, (three, two, one) => (counter3, counter2, counter1) = (three, two, one));
        while (count.MoveNext()) yield return count.Current;
        GameTime.TimeScale = currenttimescale;
        PayorRestart.SetTouchTarget(pausebutton, true);
        Ziplama.ispaused = false;
        if (Parcalanma.supermi) kirmasesi.Play();
    }
}
