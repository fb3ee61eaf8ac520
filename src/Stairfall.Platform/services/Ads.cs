namespace Stairfall.Platform;

/// <summary>What the advertising service reports once it has started (the game ignores it).</summary>
public sealed class AdInitStatus
{
    internal AdInitStatus() { }

    /// <summary>True: the desktop stand-in always starts.</summary>
    public bool Ready => true;
}

/// <summary>What an advertisement is asked for with; the default request has no keywords and no extras.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    /// <summary>A request with nothing added.</summary>
    public static AdRequest Default() => new();

    /// <summary>Targeting keywords (none in a default request).</summary>
    public IReadOnlyList<string> Keywords { get; } = Array.Empty<string>();
}

/// <summary>Why an advertisement did not load.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;
    public string Message { get; }
}

/// <summary>Where an interstitial is in its life.</summary>
public enum AdState { Created, Loading, Loaded, Failed, Showing, FailedToShow, Closed }

/// <summary>
/// A full-screen interstitial advertisement for one ad unit. Load it once; exactly one of
/// <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows. Show it once loaded; <see cref="Opening"/>
/// follows, then <see cref="Closed"/> when the player dismisses it. Every event arrives on the main
/// thread, at the end of a frame.
/// </summary>
public sealed class Interstitial
{
    /// <summary>A new advertisement object, not yet loaded.</summary>
    public Interstitial(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        AdService.Created++;
    }

    /// <summary>The ad unit it was created for.</summary>
    public string AdUnitId { get; }

    public AdState State { get; internal set; } = AdState.Created;

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
    /// <summary>Raised when a show could not cover the screen; no closed event follows then.</summary>
    public event EventHandler<AdErrorEventArgs>? FailedToShow;

    /// <summary>Starts loading; a second load of the same object is ignored, so one load gives one event.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State != AdState.Created) return;
        State = AdState.Loading;
        AdService.StartLoad(this);
    }

    /// <summary>True once its loaded event has arrived and until it is shown.</summary>
    public bool IsLoaded() => State == AdState.Loaded;

    /// <summary>True while it covers the screen.</summary>
    public bool IsShowing => State == AdState.Showing;

    /// <summary>Covers the screen with the advertisement; does nothing unless it is loaded.</summary>
    public void Show()
    {
        if (State != AdState.Loaded) return;
        if (AdService.FailShows)
        {
            State = AdState.FailedToShow;
            AdService.Post(() => FailedToShow?.Invoke(this, new AdErrorEventArgs("the advertisement could not be shown")));
            return;
        }
        State = AdState.Showing;
        AdService.Post(() => Opening?.Invoke(this, EventArgs.Empty));
        AdService.OpenCard = HouseAdCard.Show(this);
    }

    /// <summary>Ends the showing (the card's close control, or the card going away with its scene).</summary>
    internal void Dismissed()
    {
        if (State != AdState.Showing) return;
        State = AdState.Closed;
        AdService.Post(() => Closed?.Invoke(this, EventArgs.Empty));
    }

    internal void FinishLoad(bool fail)
    {
        if (State != AdState.Loading) return;
        if (fail)
        {
            State = AdState.Failed;
            FailedToLoad?.Invoke(this, new AdErrorEventArgs("no advertisement available"));
        }
        else
        {
            State = AdState.Loaded;
            Loaded?.Invoke(this, EventArgs.Empty);
        }
    }

    public override string ToString() => $"interstitial ({State})";
}

/// <summary>
/// Stand-in for the outside advertising kit. The desktop has no advertising network: a load takes a
/// moment of real time and brings the game's own house card, which a show puts in front of
/// everything. Loads can be made to fail (STAIRFALL_ADS_FAIL=1, or <see cref="SimulateLoadFailure"/>).
/// Events are queued and delivered from the end of the frame, on the main thread, as the game needs.
/// </summary>
public static class AdService
{
    static readonly object Gate = new();
    static readonly List<Action> posted = new();
    static readonly List<(Interstitial Ad, double Due)> loading = new();
    static Action<AdInitStatus>? initCallback;

    static AdService() => Engine.LateFrame += Deliver;

    /// <summary>Hooks event delivery into the frame (done on first use as well).</summary>
    public static void Install() { }

    /// <summary>True once the service has been started.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>How long a load takes, in real seconds.</summary>
    public static float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Whether loads fail: null reads STAIRFALL_ADS_FAIL (1 fails), true or false overrides it (tests).</summary>
    [field: RunState("adsfail")] public static bool? SimulateLoadFailure { get; set; }

    /// <summary>Whether a show fails to cover the screen (tests): no opening and no closed event then.</summary>
    public static bool SimulateShowFailure { get; set; }

    /// <summary>The house card on screen, or null.</summary>
    public static HouseAdCard? OpenCard { get; internal set; }

    /// <summary>Advertisement objects created so far (tests).</summary>
    public static int Created { get; internal set; }

    /// <summary>Loads started so far (tests).</summary>
    public static int LoadsStarted { get; private set; }

    internal static bool FailShows => SimulateShowFailure;

    /// <summary>True when every load fails: the simulated failure, else STAIRFALL_ADS_FAIL=1.</summary>
    public static bool FailLoads => SimulateLoadFailure ?? Environment.GetEnvironmentVariable("STAIRFALL_ADS_FAIL") == "1";

    /// <summary>Starts the service; the completion arrives on the main thread at the end of a frame.</summary>
    public static void Initialize(Action<AdInitStatus>? onComplete)
    {
        Initialized = true;
        initCallback = onComplete;
        Post(() =>
        {
            var cb = initCallback;
            initCallback = null;
            cb?.Invoke(new AdInitStatus());
        });
    }

    internal static void StartLoad(Interstitial ad)
    {
        LoadsStarted++;
        loading.Add((ad, GameTime.RealTime + Math.Max(0f, LoadSeconds)));
    }

    /// <summary>Queues an event for the main thread (safe from any thread).</summary>
    internal static void Post(Action a)
    {
        lock (Gate) posted.Add(a);
    }

    // End of frame: finished loads first, then whatever was posted, in order.
    static void Deliver()
    {
        if (loading.Count > 0)
        {
            double now = GameTime.RealTime;
            var due = loading.FindAll(l => now >= l.Due);
            if (due.Count > 0)
            {
                loading.RemoveAll(l => now >= l.Due);
                bool fail = FailLoads;
                foreach (var (ad, _) in due) Guard(() => ad.FinishLoad(fail));
            }
        }
        Action[] batch;
        lock (Gate)
        {
            if (posted.Count == 0) return;
            batch = posted.ToArray();
            posted.Clear();
        }
        foreach (var a in batch) Guard(a);
    }

    static void Guard(Action a)
    {
        // A failing handler must not take the other events (or the frame) with it.
        try { a(); }
        catch (Exception e) { Log.Error($"advertising event handler failed: {e}"); }
    }

    /// <summary>Forgets every pending load and event and restores the desktop defaults (tests).</summary>
    public static void Reset()
    {
        lock (Gate) posted.Clear();
        loading.Clear();
        initCallback = null;
        Initialized = false;
        LoadSeconds = 0.5f;
        SimulateLoadFailure = null;
        SimulateShowFailure = false;
        OpenCard = null;
        Created = 0;
        LoadsStarted = 0;
    }
}
