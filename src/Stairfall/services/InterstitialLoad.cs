using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Keeps one interstitial advertisement loading or loaded for the continue offer, and resumes the run
/// when an advertisement the player asked for is closed. Sits on the play-scene object "Ads".
/// </summary>
public sealed class InterstitialLoad : Behaviour
{
    /// <summary>The current interstitial; every request replaces it, and it outlives scene loads.</summary>
    public static Interstitial? interstitial;

    protected override void Start() => RequestInterstitial();

    /// <summary>Creates, wires and loads a new interstitial.</summary>
    public void RequestInterstitial()
    {
        interstitial = new Interstitial(AdUnitSettings.ForThisPlatform());
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opening += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.Load(AdRequest.Default());
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) { }

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        // The scene that asked is gone: the next play scene asks for its own.
        if (Gone) return;
        RequestInterstitial();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) { }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (Gone) return;
        var controller = SceneObject.FindWithTag("bosgameobject")?.GetComponent<PayorRestart>();
        if (PayorRestart.isWatchAdPressed)
        {
            controller?.InterstitialClosedCountDown();
            PayorRestart.isWatchAdPressed = false;
        }
        RequestInterstitial();
    }

    bool Gone => Object.IsDestroyed;
}
