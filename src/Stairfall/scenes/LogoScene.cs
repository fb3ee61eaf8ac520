using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The logo scene: the game's name for two seconds, then the main menu. The app services start here.</summary>
internal static class LogoScene
{
    public const string SceneName = "logo";

    public static void Build()
    {
        UiKit.Background("cloud_purple");
        var canvas = UiKit.Canvas("LogoCanvas");
        var safe = UiKit.SafePanel(canvas);
        var mid = new Vector2(0.5f, 0.5f);

        var ball = UiKit.Icon(safe, "ball", SkinPictures.Disc(0), mid, new Vector2(0, 250), new Vector2(190, 190));
        ball.AddComponent<LogoBounce>();
        UiKit.Label(safe, "title", "STAIRFALL", 124, mid, new Vector2(0, 20), new Vector2(740, 140));
        UiKit.Label(safe, "tagline", "bounce down the beat", 40, mid, new Vector2(0, -85), new Vector2(700, 60),
            new Color(1f, 0.93f, 0.7f));

        var track = UiKit.Panel(safe, "loading", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(360, 22), UiKit.Glass, 11f);
        var bar = UiKit.Fill(track, "bar", 4, 4, 4, 4);
        var fill = bar.AddComponent(new UiImage { Color = UiKit.Gold, CornerRadius = 7f, Fill = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false });
        track.AddComponent(new LogoBar { bar = fill });

        new SceneObject("LogoSkip").AddComponent<LogoSkip>();
        // The outside services start with the app, and the app starts here.
        var services = new SceneObject("services");
        services.AddComponent<AppServicesInitialize>();
        services.AddComponent<PushNotification>();
        UiKit.Navigation();
        UiKit.FrameRate();
    }
}

/// <summary>Bounces the logo's ball picture, on real time.</summary>
internal sealed class LogoBounce : Behaviour
{
    UiRect? rect;

    protected override void Start() => rect = GetComponent<UiRect>();

    protected override void Update()
    {
        if (rect is null) return;
        float phase = (float)(GameTime.RealTime * 1.6 % 1.0);
        float h = 4f * phase * (1f - phase);
        rect.Nudge = new Vector2(0, 70f * h);
        // Squashed a little when it touches down.
        float squash = MathF.Max(0, 1f - h * 6f) * 0.12f;
        rect.Scale = new Vector2(1f + squash, 1f - squash);
    }
}

/// <summary>Fills the logo's bar over the logo's wait.</summary>
internal sealed class LogoBar : Behaviour
{
    public UiImage? bar;
    float shown;

    protected override void Update()
    {
        if (bar is null) return;
        shown += GameTime.DeltaTime;
        bar.FillAmount = Math.Clamp(shown / LogoSkip.Seconds, 0f, 1f);
    }
}
