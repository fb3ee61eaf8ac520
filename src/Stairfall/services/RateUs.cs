using System.Collections;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>Asks the store's review service for its rating prompt; the level end calls it after some wins.</summary>
internal sealed class RateUs : Behaviour
{
    // The manager made by the last RateReview, and the grant of the flow in progress.
    ReviewService? reviewManager;
    ReviewGrant? reviewGrant;

    /// <summary>The manager of the last request (tests).</summary>
    internal ReviewService? ReviewManager => reviewManager;

    /// <summary>True while a granted prompt is on its way or on screen.</summary>
    internal bool HasReviewGrant => reviewGrant is not null;

    /// <summary>Starts the review prompt and returns at once.</summary>
    public void RateReview()
    {
        reviewManager = new ReviewService();
        StartSequence(requestreview(reviewManager));
    }

    IEnumerator requestreview(ReviewService manager)
    {
        var request = manager.RequestReview();
        yield return Wait.Until(request);
        // A refusal ends here, silently: the player sees nothing and the level end goes on.
        if (request.Outcome != ReviewOutcome.Ok) yield break;
        reviewGrant = request.Result;
        var launch = manager.LaunchReview(reviewGrant);
        yield return Wait.Until(launch);
        // Whatever the prompt's outcome, the flow is over.
        reviewGrant = null;
    }
}
