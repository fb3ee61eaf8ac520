using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Flow;

/// <summary>Set-up shared by the continue, pause and advertising tests.</summary>
internal static class FlowKit
{
    /// <summary>A clean engine, store, advertising stand-in and the statics the flow touches.</summary>
    public static void Reset()
    {
        GameStatics.Reset();
        Log.Echo = false;
        // No ad unit identifiers from this machine's environment.
        AdUnitSettings.Reload(_ => null);
    }

    /// <summary>The real play scene, started at once (as after the first tap), with a scripted pointer.</summary>
    public static (PlayScene.Refs Scene, PlayScene.PanelRefs Panels, ScriptedInput Input) Play(int frames = 30)
    {
        var input = new ScriptedInput();
        Engine.ResetWorld(input);
        ArtRegistry.RegisterAll();
        PlayScene.AutoStart = true;
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Scenes.Add("mainmenu", () => { });
        Engine.LoadFirstScene(PlayScene.SceneName);
        Engine.Step(frames);
        return (PlayScene.Current!, PlayScene.Panels!, input);
    }

    /// <summary>A red tile right under the ball, and the ball landing on it.</summary>
    public static void LandOnRed(PlayScene.Refs r)
    {
        var at = r.Ball.Transform.Position - new Vector3(0, 1f, 0);
        var red = SceneObject.Instantiate(r.Kirmizi, at);
        red.Transform.SetParent(r.RowContainer.Transform, keepWorldPose: true);
        r.Ziplama.Land(red, at);
    }

    /// <summary>Presses and releases the pointer over a control, as a player would.</summary>
    public static void Click(ScriptedInput input, SceneObject control)
    {
        var rect = control.GetComponent<UiRect>()!.ScreenRect;
        // Screen rectangles have their origin at the bottom-left, the script's pointer the top-left.
        input.Press(rect.X + rect.Width / 2, Screen.Height - (rect.Y + rect.Height / 2));
        Engine.Step();
        input.Release();
        Engine.Step();
    }

    /// <summary>Frames of 1/60 s that cover a number of real seconds.</summary>
    public static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    /// <summary>
    /// A small scene with what the continue controller touches: a camera, a level object with a
    /// carrier, a ball, the offer and the countdown text, and the "Ads" object.
    /// </summary>
    public sealed class Mini
    {
        public PayorRestart Controller = null!;
        public InterstitialLoad Loader = null!;
        public SceneObject Camera = null!, Level = null!, Ball = null!, Offer = null!, Choices = null!, PauseButton = null!;
        public UiText Countdown = null!, Gold = null!;
        public Animator CountdownAnimator = null!, GoldAnimator = null!;
    }

    public static Mini LoadMini(bool withAds = true)
    {
        var m = new Mini();
        Scenes.Add("mini", () =>
        {
            m.Camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
            m.Camera.Transform.Position = new Vector3(0, 17, -30);
            m.Level = new SceneObject("level");
            m.Level.AddComponent<Basamak>();
            m.Ball = new SceneObject("top") { Tag = "top" };
            m.Ball.Transform.Position = new Vector3(3f, 2f, -2.82f);
            var canvas = new SceneObject("canvas");
            canvas.AddComponent(new Platform.Canvas { PlaneDistance = 1f });
            m.Offer = new SceneObject("watchorpay_paneli", canvas);
            m.Offer.AddComponent(new UiRect());
            m.Choices = new SceneObject("payorestart_panel", m.Offer);
            m.Choices.AddComponent(new UiRect());
            m.GoldAnimator = m.Choices.AddComponent(new Animator());
            m.PauseButton = new SceneObject("pausebutton", canvas);
            m.PauseButton.AddComponent(new UiRect());
            m.PauseButton.AddComponent(new UiImage());
            var count = new SceneObject("countdown", canvas);
            count.AddComponent(new UiRect());
            m.Countdown = count.AddComponent(new UiText());
            m.CountdownAnimator = count.AddComponent(new Animator());
            var gold = new SceneObject("gold", canvas);
            gold.AddComponent(new UiRect());
            m.Gold = gold.AddComponent(new UiText());
            var halo = new SceneObject("halo", m.Ball).AddComponent(new ParticleSystem { Loop = true, RealTime = true });
            m.Controller = new SceneObject("bosgameobject") { Tag = "bosgameobject" }.AddComponent(new PayorRestart
            {
                textanimator = m.GoldAnimator,
                countdown_text = m.Countdown,
                countdown_text_animator = m.CountdownAnimator,
                oyundurdurma1 = m.Level,
                payorestart_panel = m.Choices,
                top = m.Ball,
                continuePanel = m.Offer,
                pauseButton = m.PauseButton,
                altinsayisi = m.Gold,
                halo = halo,
            });
            if (withAds)
            {
                var ads = new SceneObject("Ads");
                ads.AddComponent<AdsInitializer>();
                m.Loader = ads.AddComponent<InterstitialLoad>();
            }
        });
        Engine.LoadFirstScene("mini");
        Engine.Step();
        return m;
    }

    /// <summary>Puts the mini scene in the state a game over leaves: offer up, rows off, steering blocked, time stopped.</summary>
    public static void Fail(Mini m)
    {
        m.Offer.SetActive(true);
        m.Choices.SetActive(true);
        m.PauseButton.GetComponent<UiImage>()!.RaycastTarget = false;
        m.Level.GetComponent<Basamak>()!.Enabled = false;
        Ziplama.ispaused = true;
        GameTime.TimeScale = 0f;
    }
}
