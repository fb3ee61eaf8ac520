using System.Collections;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The star display of the level-complete panel: given the number of stars at the finish, it pops
/// them in one after another once it is enabled. Its children are the three star pictures, hidden
/// until their turn.
/// </summary>
public class StarRating : Behaviour
{
    /// <summary>Stars to show, 1 to 3.</summary>
    public int stars;
    /// <summary>Real seconds between two stars.</summary>
    public float interval = 0.3f;

    /// <summary>Stars shown so far.</summary>
    public int Shown { get; private set; }

    /// <summary>Sets how many stars to show when enabled.</summary>
    public void SetStars(int count) => stars = Math.Clamp(count, 0, 3);

    protected override void OnEnable()
    {
        Shown = 0;
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).SetActive(false);
        StartSequence(PopIn());
    }

    IEnumerator PopIn()
    {
        for (int i = 0; i < stars && i < Object.ChildCount; i++)
        {
            var star = Object.GetChild(i);
            star.SetActive(true);
            star.GetComponent<Animator>()?.SetTrigger("pop");
            star.GetComponent<ParticleSystem>()?.Play();
            Shown = i + 1;
            yield return Wait.RealSeconds(interval);
        }
    }
}
