/*
 * Walks the review flow from request to grant to launch. RequestReview completes on the next
 * engine step with a grant, and LaunchReview spends that grant and normally opens a card,
 * published as ReviewService.OpenCard. The launch then stays pending until the card goes away, by
 * a button, a dismissal or a scene unload. Engine, scenes and service are static, so they are
 * reset around each test.
 */
namespace Stairfall.Platform.Tests.Services;

[Collection("Engine")]
public sealed class ReviewServiceTests : IDisposable
{
    public ReviewServiceTests()
    {
        Log.Echo = false;
        Engine.ResetWorld();
        Scenes.Clear();
        Prefs.OpenInMemory();
        ReviewService.Reset();
        // A scene has to be registered before LoadFirstScene can find it by name. The same name is
        // loaded again later to force an unload.
        Scenes.Add("t", () => new SceneObject("camera") { Tag = "MainCamera" });
        Engine.LoadFirstScene("t");
    }

    public void Dispose()
    {
        Engine.ResetWorld();
        Scenes.Clear();
        ReviewService.Reset();
    }

    /// <summary>
    /// Gets a grant for tests about launching. It steps the engine once, since a request is never
    /// done in the frame that made it.
    /// </summary>
    static ReviewGrant Granted(ReviewService manager)
    {
        var request = manager.RequestReview();
        Engine.Step();
        Assert.True(request.IsDone);
        return request.Result!;
    }

    [Fact]
    public void Request_completes_on_the_next_frame_with_a_grant()
    {
        var request = new ReviewService().RequestReview();
        Assert.False(request.IsDone);
        Engine.Step();
        Assert.True(request.IsDone);
        Assert.Equal(ReviewOutcome.Ok, request.Outcome);
        Assert.NotNull(request.Result);
    }

    [Fact]
    public void Refused_request_carries_its_error_and_no_grant()
    {
        // The outcome is set before the request is made; a refusal still completes the request,
        // leaving Result null.
        ReviewService.SimulatedRequestOutcome = ReviewOutcome.Unavailable;
        var request = new ReviewService().RequestReview();
        Engine.Step();
        Assert.True(request.IsDone);
        Assert.Equal(ReviewOutcome.Unavailable, request.Outcome);
        Assert.Null(request.Result);
    }

    [Fact]
    public void Launch_shows_a_card_in_front_that_not_now_closes()
    {
        var manager = new ReviewService();
        var launch = manager.LaunchReview(Granted(manager));

        var card = ReviewService.OpenCard;
        Assert.NotNull(card);
        var canvas = card!.Object.GetComponent<Canvas>()!;
        Assert.True(canvas.InFront);
        Assert.Contains(Texts(card.Object), t => t == "Enjoying Stairfall?");
        Assert.Equal(5, card.StarButtons.Count);
        Assert.Contains("Not now", Texts(card.NotNowButton!.Object));

        // Thirty frames without an answer leave the launch pending, so the card does not time out
        // within them.
        Engine.Step(30);
        Assert.False(launch.IsDone);

        // The handler closes the card within the call: no step is needed before the launch is
        // done.
        card.NotNowButton.OnClick!();
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewOutcome.Ok, launch.Outcome);
        Assert.True(card.Object.IsDestroyed);
        Assert.Null(ReviewService.OpenCard);
    }

    [Fact]
    public void Choosing_a_star_lights_it_and_closes_on_real_time_while_the_game_is_frozen()
    {
        var manager = new ReviewService();
        var launch = manager.LaunchReview(Granted(manager));
        var card = ReviewService.OpenCard!;
        // With game time stopped, the closing delay can only run out if it is counted in real
        // time.
        GameTime.TimeScale = 0;

        // Buttons count from 0 and stars from 1, so index 3 gives 4 stars. The card stays up for a
        // moment to show the choice.
        card.StarButtons[3].OnClick!();
        Assert.Equal(4, card.Stars);
        Assert.False(launch.IsDone);
        Engine.Step(40);
        Assert.True(launch.IsDone);
        Assert.True(card.Object.IsDestroyed);
    }

    [Fact]
    public void Scene_unload_while_the_card_is_up_completes_the_launch()
    {
        var manager = new ReviewService();
        var launch = manager.LaunchReview(Granted(manager));
        Assert.NotNull(ReviewService.OpenCard);

        Scenes.Load("t");
        // The step lets the scene change happen. Without completion on unload, a caller waiting
        // for the launch would wait forever.
        Engine.Step();
        Assert.True(launch.IsDone);
        Assert.Null(ReviewService.OpenCard);
    }

    [Fact]
    public void A_grant_launches_once()
    {
        var manager = new ReviewService();
        var info = Granted(manager);
        var first = manager.LaunchReview(info);
        ReviewService.OpenCard!.Dismiss();
        var second = manager.LaunchReview(info);
        // A spent grant opens no card; its launch still completes, with AlreadyUsed as the
        // outcome.
        Assert.Null(ReviewService.OpenCard);
        Engine.Step();
        Assert.True(first.IsDone);
        Assert.Equal(ReviewOutcome.AlreadyUsed, second.Outcome);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Without_the_card_a_launch_completes_on_the_next_frame()
    {
        ReviewService.ShowCard = false;
        var manager = new ReviewService();
        var launch = manager.LaunchReview(Granted(manager));
        Assert.Null(ReviewService.OpenCard);
        Engine.Step();
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewOutcome.Ok, launch.Outcome);
    }

    /// <summary>
    /// Collects the texts of an object and everything below it, each parent before its children, so
    /// the tests need not know how the card nests its labels.
    /// </summary>
    static List<string> Texts(SceneObject root)
    {
        var list = new List<string>();
        void Walk(SceneObject o)
        {
            if (o.GetComponent<UiText>() is { } t) list.Add(t.Text);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        Walk(root);
        return list;
    }
}
