using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Pauses the run when the window loses focus (another window in front, a switch of desktop): the
/// usual pause menu comes up, and play goes on only through its resume countdown.
/// </summary>
internal sealed class FocusPause : Behaviour
{
    public Pause? pause;

    protected override void Update()
    {
        if (pause is null || Input.WindowFocused) return;
        // Only while the run is going: not before the first tap, in a pause or its countdown, during the
        // continue offer or after the finish. A focus lost in a countdown pauses once play resumes.
        if (GameTime.TimeScale <= 0f || Ziplama.ispaused || pause.pausemenu.ActiveSelf) return;
        if (pause.pausebutton.GetComponent<UiImage>() is not { RaycastTarget: true }) return;
        pause.pause();
    }
}
