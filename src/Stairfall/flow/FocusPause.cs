using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Pauses the run when the window loses focus (another window in front, a switch of desktop): the
/// usual pause menu comes up, and play goes on only through its resume countdown. The pause key (P,
/// pad Start) pauses the run as the pause button does, and in the pause menu resumes as Resume does.
/// </summary>
internal sealed class FocusPause : Behaviour
{
    public Pause? pause;
    /// <summary>The pause menu's Resume.</summary>
    public UiButton? resume;

    protected override void Update()
    {
        if (pause is null) return;
        if (Input.PausePressed)
        {
            PauseKey();
            return;
        }
        if (Input.WindowFocused) return;
        // Only while the run is going: not before the first tap, in a pause or its countdown, during the
        // continue offer or after the finish. A focus lost in a countdown pauses once play resumes.
        if (GameTime.TimeScale <= 0f || Ziplama.ispaused || pause.pausemenu.ActiveSelf) return;
        if (pause.pausebutton.GetComponent<UiImage>() is not { RaycastTarget: true }) return;
        pause.pause();
    }

    void PauseKey()
    {
        if (pause!.pausemenu.ActiveSelf)
        {
            // Only when Resume is what a press could reach: not under the settings card.
            if (resume is not null && UiFocus.Reachable.Contains(resume)) resume.OnClick?.Invoke();
            return;
        }
        if (GameTime.TimeScale <= 0f || Ziplama.ispaused) return;
        if (pause.pausebutton.GetComponent<UiImage>() is not { RaycastTarget: true }) return;
        pause.pause();
    }
}
