/*
 * Runs three scene components (AppServicesInitialize, PushNotification, RateUs) against the static
 * services they drive. All tests but one build a one-object scene with Load; the other opens the
 * game's own registered scenes. Engine.Step then moves frames on, and results are read from the
 * services, the component or Log.Recent. Those statics outlive a test, so the constructor and
 * Dispose reset them on either side of it.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Services;

/// <summary>
/// xunit runs classes of one collection one after another, which tests sharing a static engine
/// need.
/// </summary>
[Collection("Engine")]
public sealed class ServiceComponentsTests : IDisposable
{
    public ServiceComponentsTests()
    {
        GameStatics.Reset();
        Log.Echo = false;
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Engine.ResetWorld();
        Scenes.Clear();
        AppServices.Reset();
        PushMessaging.Reset();
        ReviewService.Reset();
        Log.ClearRecent();
    }

    /// <summary>
    /// The builder sets c when the engine builds the scene, so c is null until the load and the
    /// step have run.
    /// </summary>
    static T Load<T>() where T : Behaviour, new()
    {
        T? c = null;
        Scenes.Add("t", () => c = new SceneObject("services").AddComponent<T>());
        Engine.LoadFirstScene("t");
        Engine.Step();
        return c!;
    }

    /// <summary>
    /// Matches on the prefix before the colon: "info" picks "info: Received a new message from:
    /// sender-42".
    /// </summary>
    static string[] Lines(string level) => Log.Recent.Where(l => l.StartsWith(level + ":", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Dependency_check_success_brings_the_services_up_quietly()
    {
        Load<AppServicesInitialize>();
        // No frames are stepped here, so the wait is in real time; SpinUntil gives false after
        // five seconds.
        Assert.True(SpinWait.SpinUntil(() => AppServices.IsUp, TimeSpan.FromSeconds(5)));
        Assert.Empty(Lines("error"));
    }

    [Theory]
    [InlineData(ServiceCheck.Missing)]
    [InlineData(ServiceCheck.Outdated)]
    public void Failed_dependency_check_writes_one_error_line_naming_the_status(ServiceCheck status)
    {
        // Set before the scene loads, so that the check it starts finds this status.
        AppServices.SimulatedStatus = status;
        Load<AppServicesInitialize>();
        Assert.True(SpinWait.SpinUntil(() => Lines("error").Length > 0, TimeSpan.FromSeconds(5)));
        // More frames give a repeated error line the chance to appear before Assert.Single counts.
        Engine.Step(5);
        var line = Assert.Single(Lines("error"));
        Assert.EndsWith(": " + status, line);
        Assert.False(AppServices.IsUp);
    }

    [Fact]
    public void Push_events_are_logged_and_the_token_never_is()
    {
        Load<PushNotification>();
        PushMessaging.RaiseTokenReceived("tok-4f9a2c77e1");
        PushMessaging.RaiseMessageReceived(new PushMessage("sender-42"));

        // Searches lines of every level, while the info line below must still mention that a token
        // came.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("tok-4f9a2c77e1", StringComparison.Ordinal));
        var info = Lines("info");
        Assert.Equal(2, info.Length);
        Assert.Contains("token", info[0], StringComparison.OrdinalIgnoreCase);
        Assert.Equal("info: Received a new message from: sender-42", info[1]);
    }

    [Fact]
    public void The_first_scene_starts_the_dependency_check_and_the_push_log_and_a_return_to_it_notes_each_message_once()
    {
        ArtRegistry.RegisterAll();
        Game.RegisterScenes();
        Engine.LoadFirstScene();
        Engine.Step();
        Assert.Equal(LogoScene.SceneName, Scenes.ActiveName);
        var services = SceneObject.Find("services")!;
        Assert.NotNull(services.GetComponent<AppServicesInitialize>());
        Assert.NotNull(services.GetComponent<PushNotification>());
        Assert.True(SpinWait.SpinUntil(() => AppServices.IsUp, TimeSpan.FromSeconds(5)));

        // Back leads to the logo again.
        Engine.LoadFirstScene();
        Engine.Step();
        PushMessaging.RaiseMessageReceived(new PushMessage("sender-7"));
        // A handler left over from the first visit would write this line twice.
        Assert.Single(Lines("info"), l => l == "info: Received a new message from: sender-7");
    }

    [Fact]
    public void Rate_review_returns_at_once_then_requests_and_launches_the_prompt()
    {
        var rate = Load<RateUs>();
        rate.RateReview();
        Assert.NotNull(rate.ReviewManager);
        Assert.Null(ReviewService.OpenCard);

        // The call itself opens no card; the request and the launch need these frames.
        Engine.Step(3);
        var card = ReviewService.OpenCard;
        Assert.NotNull(card);
        Assert.True(rate.HasReviewGrant);

        card!.Dismiss();
        // The grant is held while the card is open and dropped in the frames after its dismissal.
        Engine.Step(2);
        Assert.False(rate.HasReviewGrant);
        Assert.Empty(Lines("error"));
        Assert.Empty(Lines("warning"));
    }

    [Fact]
    public void Refused_review_leaves_no_trace_on_screen_or_in_the_log()
    {
        ReviewService.SimulatedRequestOutcome = ReviewOutcome.Unavailable;
        var rate = Load<RateUs>();
        // Drops lines from loading, so the empty log below speaks for the review alone.
        Log.ClearRecent();
        rate.RateReview();
        Engine.Step(10);
        Assert.Null(ReviewService.OpenCard);
        Assert.Null(SceneObject.Find("review card"));
        Assert.False(rate.HasReviewGrant);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void Each_rate_review_makes_a_new_manager()
    {
        // With no card to dismiss, the first review ends by itself before the second call.
        ReviewService.ShowCard = false;
        var rate = Load<RateUs>();
        rate.RateReview();
        var first = rate.ReviewManager;
        Engine.Step(3);
        rate.RateReview();
        Assert.NotSame(first, rate.ReviewManager);
        Engine.Step(3);
        Assert.False(rate.HasReviewGrant);
    }
}
