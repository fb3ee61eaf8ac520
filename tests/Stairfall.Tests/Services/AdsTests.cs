/*
 * Follows an advertisement from request to close. An Interstitial loads on real time, is shown as
 * a HouseAdCard and reports through events, while the scene's loader keeps the current one in
 * InterstitialLoad.interstitial and replaces it after a failure, a close or a scene load.
 * FlowKit.LoadMini opens a small play scene with that loader; the empty scene from AddEmpty has
 * none, so a test there controls its own request. Time passes only through Engine.Step, and
 * AdService counts the requests.
 */
using Stairfall.Platform;
using Stairfall.Tests.Flow;

namespace Stairfall.Tests.Services;

[Collection("Engine")]
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Reset runs before and after each test because they change static state, such as
    /// SimulateLoadFailure and the ad unit settings, without restoring it themselves.
    /// </summary>
    public AdsTests() => FlowKit.Reset();

    public void Dispose() => FlowKit.Reset();

    // Half a second of real time, and a frame for the event to be delivered.
    static readonly int LoadFrames = FlowKit.Frames(0.5) + 1;

    [Fact]
    public void A_load_brings_exactly_one_loaded_event_on_real_time_even_with_the_world_stopped()
    {
        Engine.LoadFirstScene(AddEmpty());
        // With the time scale at 0, a load timed by the game clock would never finish.
        GameTime.TimeScale = 0f;
        var ad = new Interstitial("unit");
        int loaded = 0, failed = 0;
        ad.Loaded += (_, _) => loaded++;
        ad.FailedToLoad += (_, _) => failed++;
        ad.Load(AdRequest.Default());
        // A second call while the first is pending must not bring a second event.
        ad.Load(AdRequest.Default());

        // Ten frames are a sixth of a second, well short of the half second a load takes.
        Engine.Step(10);
        Assert.False(ad.IsLoaded());
        Engine.Step(LoadFrames);
        Assert.True(ad.IsLoaded());
        // A further second gives a late duplicate or a failure time to show up in the counts.
        Engine.Step(60);
        Assert.Equal((1, 0), (loaded, failed));
    }

    [Fact]
    public void Events_are_delivered_on_the_frame_thread_at_the_end_of_a_frame()
    {
        Engine.LoadFirstScene(AddEmpty());
        var ad = new Interstitial("unit");
        // Null until the event arrives, so an event that never comes fails the comparison too.
        int? thread = null;
        ad.Loaded += (_, _) => thread = Environment.CurrentManagedThreadId;
        ad.Load(AdRequest.Default());
        Engine.Step(LoadFrames);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Desktop_passes_the_placeholder_unit_and_the_platform_units_are_settings()
    {
        // Reload takes a lookup from setting name to value, where null means not set, so the test
        // supplies both units itself.
        AdUnitSettings.Reload(name => name switch
        {
            "STAIRFALL_AD_UNIT_ANDROID" => "android-unit",
            "STAIRFALL_AD_UNIT_IOS" => "ios-unit",
            _ => null,
        });
        Assert.Equal("android-unit", AdUnitSettings.For(android: true, ios: false));
        Assert.Equal("ios-unit", AdUnitSettings.For(android: false, ios: true));
        // With neither platform the placeholder is returned although both units are set.
        Assert.Equal("unexpected_platform", AdUnitSettings.For(android: false, ios: false));

        FlowKit.LoadMini();
        Assert.Equal("unexpected_platform", InterstitialLoad.interstitial!.AdUnitId);
    }

    [Fact]
    public void Starting_requests_one_interstitial_and_it_loads()
    {
        FlowKit.LoadMini();
        Assert.True(AdService.Initialized);
        var first = InterstitialLoad.interstitial!;
        // The loader has already made its request by the time LoadMini returns.
        Assert.Equal(AdState.Loading, first.State);
        Engine.Step(LoadFrames);
        Assert.Same(first, InterstitialLoad.interstitial);
        Assert.True(first.IsLoaded());
        Assert.Equal(1, AdService.Created);
    }

    [Fact]
    public void A_failed_load_is_answered_by_a_new_request_in_the_same_frame_without_end()
    {
        // Must be set before LoadMini, since the first request starts with the scene.
        AdService.SimulateLoadFailure = true;
        FlowKit.LoadMini();
        var seen = new List<Interstitial> { InterstitialLoad.interstitial! };
        for (int i = 0; i < 4; i++)
        {
            var before = InterstitialLoad.interstitial!;
            while (InterstitialLoad.interstitial == before) Engine.Step();
            // The loop above stops on the very frame the reference changes, so old Failed and new
            // Loading together show there was no frame between them.
            Assert.Equal(AdState.Failed, before.State);
            Assert.Equal(AdState.Loading, InterstitialLoad.interstitial!.State);
            seen.Add(InterstitialLoad.interstitial);
        }
        // The first request and its four replacements must be five different objects; a failed one
        // is not loaded again.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_scene_with_the_loader_replaces_a_loaded_advertisement_with_a_new_one()
    {
        FlowKit.LoadMini();
        Engine.Step(LoadFrames);
        var loaded = InterstitialLoad.interstitial!;
        Assert.True(loaded.IsLoaded());

        Scenes.Load("mini");
        // Two frames are enough for the scene change but far too few for the new request to finish
        // loading.
        Engine.Step(2);
        Assert.NotSame(loaded, InterstitialLoad.interstitial);
        Assert.False(InterstitialLoad.interstitial!.IsLoaded());
        Assert.Equal(AdState.Loading, InterstitialLoad.interstitial.State);
    }

    [Fact]
    public void Closing_an_advertisement_the_player_asked_for_starts_the_countdown_once_and_clears_the_flag()
    {
        var m = FlowKit.LoadMini();
        Engine.Step(LoadFrames);
        FlowKit.Fail(m);
        // Taken after the failure, as the base for the single lift of 1.5 that the countdown gives
        // the camera.
        float cameraY = m.Camera.Transform.Position.Y;

        m.Controller.watchad();
        Assert.True(PayorRestart.isWatchAdPressed);
        var shown = InterstitialLoad.interstitial!;
        Assert.True(shown.IsShowing);
        var card = Assert.IsType<HouseAdCard>(AdService.OpenCard);
        // While the card is open the countdown must wait, however long the player takes.
        Engine.Step(30);
        Assert.Equal("", m.Countdown.Text);

        CloseCard(card);
        // Closed is delivered at the end of a frame, so its effects are visible only after this
        // step.
        Engine.Step();
        Assert.False(PayorRestart.isWatchAdPressed);
        Assert.Equal("3", m.Countdown.Text);
        Assert.Equal(cameraY + 1.5f, m.Camera.Transform.Position.Y, 4);
        Assert.NotSame(shown, InterstitialLoad.interstitial);
        Assert.Equal(AdState.Loading, InterstitialLoad.interstitial!.State);

        // Four seconds outlast the countdown from 3. A second countdown would have lifted the
        // camera by 3 in total, and the time scale shows that play has resumed.
        Engine.Step(FlowKit.Frames(4));
        Assert.Equal(cameraY + 1.5f, m.Camera.Transform.Position.Y, 4);
        Assert.Equal(2.5f, GameTime.TimeScale);
    }

    [Fact]
    public void Closing_an_advertisement_nobody_asked_for_starts_no_countdown_but_reloads()
    {
        var m = FlowKit.LoadMini();
        Engine.Step(LoadFrames);
        GameTime.TimeScale = 0f;
        var shown = InterstitialLoad.interstitial!;
        // Showing it directly, not through watchad, leaves isWatchAdPressed unset, and that flag
        // decides whether closing starts a countdown.
        shown.Show();
        Engine.Step();
        CloseCard(AdService.OpenCard!);
        Engine.Step(FlowKit.Frames(4));

        Assert.Equal("", m.Countdown.Text);
        Assert.Equal(0f, GameTime.TimeScale);
        // The camera is still at its starting height; a countdown would have put it at 18.5.
        Assert.Equal(17f, m.Camera.Transform.Position.Y);
        Assert.NotSame(shown, InterstitialLoad.interstitial);
    }

    [Fact]
    public void The_house_card_covers_everything_and_can_be_closed_only_after_its_countdown()
    {
        FlowKit.LoadMini();
        Engine.Step(LoadFrames);
        // The card's own countdown has to run on real time, because play is stopped while it is
        // up.
        GameTime.TimeScale = 0f;
        InterstitialLoad.interstitial!.Show();
        var card = AdService.OpenCard!;
        var canvas = card.GetComponent<Platform.Canvas>()!;
        Assert.True(canvas.InFront);
        // No other canvas can have a higher sort order than this.
        Assert.Equal(int.MaxValue, canvas.SortOrder);

        var texts = new List<string>();
        // One frame short of three seconds, so the card must refuse to close on every pass.
        for (int i = 0; i < FlowKit.Frames(3) - 1; i++)
        {
            Engine.Step();
            // A text is kept only when it differs from the last one, which folds all these frames
            // into the three captions expected below.
            if (texts.Count == 0 || texts[^1] != card.CloseText) texts.Add(card.CloseText);
            Assert.False(card.CanClose);
        }
        Assert.Equal(new[] { "Close in 3", "Close in 2", "Close in 1" }, texts);
        Engine.Step(2);
        Assert.True(card.CanClose);
        Assert.Equal("Close", card.CloseText);
        Assert.NotNull(card.CloseButton!.OnClick);
    }

    [Fact]
    public void A_card_taken_away_with_its_scene_still_reports_closed()
    {
        FlowKit.LoadMini();
        Engine.Step(LoadFrames);
        var ad = InterstitialLoad.interstitial!;
        int closed = 0;
        ad.Closed += (_, _) => closed++;
        ad.Show();
        // The card goes away with its scene here, without its close button being used, and must
        // still report exactly once.
        Scenes.Load("mini");
        Engine.Step(3);
        Assert.Equal(1, closed);
        Assert.Null(AdService.OpenCard);
    }

    [Fact]
    public void Failed_loads_of_a_scene_that_is_gone_ask_for_nothing_more()
    {
        // Each scene's loader keeps one request going; a left scene's must not keep its own going too,
        // or every scene load would add another endless chain of requests.
        AdService.SimulateLoadFailure = true;
        FlowKit.LoadMini();
        for (int i = 0; i < 3; i++)
        {
            // Ten frames leave the request pending, so its failure falls due after its scene has
            // been replaced.
            Engine.Step(10);
            Scenes.Load("mini");
            Engine.Step();
        }
        // Lets the requests left over from the earlier scenes fail before counting starts.
        Engine.Step(FlowKit.Frames(1));
        // Three seconds at one request each half second make 6, give or take one at the edges. A
        // second chain would bring about 12.
        int before = AdService.LoadsStarted;
        Engine.Step(FlowKit.Frames(3));
        // One chain: a new request every half second.
        Assert.InRange(AdService.LoadsStarted - before, 5, 7);
    }

    [Fact]
    public void An_advertisement_closed_after_its_scene_is_gone_starts_nothing_there()
    {
        var m = FlowKit.LoadMini();
        Engine.Step(LoadFrames);
        FlowKit.Fail(m);
        m.Controller.watchad();
        var shown = InterstitialLoad.interstitial!;
        Assert.True(shown.IsShowing);
        // Counted while the advertisement is showing, so a reload caused by its closing would
        // raise the number.
        int loads = AdService.LoadsStarted;

        Scenes.Load(AddEmpty());
        Engine.Step(3);

        Assert.Equal(AdState.Closed, shown.State);
        Assert.Null(AdService.OpenCard);
        Assert.Equal(loads, AdService.LoadsStarted);
        // With its loader gone nothing replaces the closed advertisement, so the static reference
        // still holds it.
        Assert.Same(shown, InterstitialLoad.interstitial);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps until the card allows closing, then calls the button's handler directly, without the
    /// pointer. The caller must step once more to see the effects of Closed.
    /// </summary>
    static void CloseCard(HouseAdCard card)
    {
        // The close control wakes up after its countdown; the player taps it then.
        while (!card.CanClose) Engine.Step();
        card.CloseButton!.OnClick!();
    }

    /// <summary>
    /// Registers a scene that builds nothing and returns its name, so the call can be passed
    /// straight to a scene load.
    /// </summary>
    static string AddEmpty()
    {
        Scenes.Add("empty", () => { });
        return "empty";
    }
}
