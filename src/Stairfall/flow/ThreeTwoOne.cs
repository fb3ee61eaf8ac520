using System.Collections;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The 3-2-1 on real time that both the pause's resume and the continue count before play goes on:
/// each number a second, popped by the text's "texttrigger", the text cleared at the end.
/// </summary>
internal static class ThreeTwoOne
{
    /// <summary>
    /// The count's frames, to be stepped through inside the caller's own sequence. The three real-time
    /// deadlines ("3" to "2", "2" to "1", the end) are handed to <paramref name="deadlines"/> first.
    /// </summary>
    public static IEnumerator Count(UiText text, Animator animator, Action<float, float, float> deadlines)
    {
        float now = (float)GameTime.RealTime;
        float three = now + 1f, two = now + 2f, one = now + 3f;
        deadlines(three, two, one);
        text.Text = "3";
        animator.SetTrigger("texttrigger");
        while ((float)GameTime.RealTime < three) yield return null;
        text.Text = "2";
        animator.SetTrigger("texttrigger");
        while ((float)GameTime.RealTime < two) yield return null;
        text.Text = "1";
        animator.SetTrigger("texttrigger");
        while ((float)GameTime.RealTime < one) yield return null;
        text.Text = "";
    }
}
