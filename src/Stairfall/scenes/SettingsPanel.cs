using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The settings card, over the main menu or over the pause menu: sound on or off, the volume,
/// fullscreen, the steering factor and how the keys steer. Every change is in force at once and
/// written to the settings file.
/// </summary>
internal static class SettingsPanel
{
    static readonly Vector2 Middle = new(0.5f, 0.5f);
    static readonly Color On = UiKit.Green, Off = UiKit.Grey;

    /// <summary>What the card shows for sound on a machine without a sound device.</summary>
    public const string NoDeviceText = "No sound device";

    /// <summary>Builds the card, hidden, under a full-window parent. steering hears every change of the factor.</summary>
    public static SettingsMenu Build(SceneObject parent, Action<int>? steering = null)
    {
        var veil = UiKit.Fill(parent, "settings_panel");
        // Keeps touches off what lies under it.
        veil.AddComponent(new UiImage { Color = new Color(0.08f, 0.06f, 0.18f, 0.6f), RaycastTarget = true });
        var card = UiKit.Panel(veil, "card", Middle, Vector2.Zero, new Vector2(640, 800), UiKit.Card, 44f);
        UiKit.Label(card, "title", "Settings", 66, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(560, 90), UiKit.Ink, shadow: false);

        var m = new SceneObject("settings").AddComponent(new SettingsMenu { panel = veil, steering = steering });

        Caption(card, "sound_label", "Sound", -200);
        m.soundButton = Toggle(card, "sound_toggle", -200, m.ToggleSound);
        m.soundText = m.soundButton.Object.GetChild(0).GetComponent<UiText>();
        // Where the machine has no sound device the switch would say ON over silence: the card says so instead.
        m.noDeviceNote = UiKit.Label(card, "no_sound_device", NoDeviceText, 34, new Vector2(0.5f, 1f), new Vector2(140, -200),
            new Vector2(290, 70), UiKit.Grey, TextAlign.Right, shadow: false);
        m.muteNote = UiKit.Label(card, "mute_note", "off: started with --mute", 28, new Vector2(0.5f, 1f), new Vector2(0, -266),
            new Vector2(560, 40), UiKit.Grey, shadow: false);

        Caption(card, "volume_label", "Volume", -330);
        m.volumeText = Stepper(card, "volume", -330, m.VolumeDown, m.VolumeUp);

        // The rows below stand closer so that the keys' row fits: the card may grow no taller, or in a
        // wide window the card over play would cover the score.
        Caption(card, "fullscreen_label", "Fullscreen", -428);
        m.fullscreenButton = Toggle(card, "fullscreen_toggle", -428, m.ToggleFullscreen);
        m.fullscreenText = m.fullscreenButton.Object.GetChild(0).GetComponent<UiText>();

        Caption(card, "steering_label", "Steering", -522);
        m.steeringText = Stepper(card, "steering", -522, m.SteeringDown, m.SteeringUp);

        Caption(card, "keys_label", "Keys", -616);
        m.keysButton = Toggle(card, "keys_toggle", -616, m.ToggleKeys);
        m.keysText = m.keysButton.Object.GetChild(0).GetComponent<UiText>();

        UiKit.Button(card, "done", "Done", UiKit.Blue, new Vector2(0.5f, 0f), new Vector2(0, 76), new Vector2(320, 96), m.Close, 48);

        veil.SetActive(false);
        return m;
    }

    static void Caption(SceneObject card, string name, string text, float y) =>
        UiKit.Label(card, name, text, 44, new Vector2(0.5f, 1f), new Vector2(-140, y), new Vector2(300, 70), UiKit.Ink, TextAlign.Left, shadow: false);

    static UiButton Toggle(SceneObject card, string name, float y, Action op) =>
        UiKit.Button(card, name, "ON", On, new Vector2(0.5f, 1f), new Vector2(160, y), new Vector2(200, 86), op, 40);

    // A minus, the value, a plus; the value's text is returned.
    static UiText Stepper(SceneObject card, string name, float y, Action down, Action up)
    {
        var anchor = new Vector2(0.5f, 1f);
        UiKit.Button(card, name + "_down", "-", UiKit.Violet, anchor, new Vector2(64, y), new Vector2(80, 80), down, 48);
        UiKit.Button(card, name + "_up", "+", UiKit.Violet, anchor, new Vector2(256, y), new Vector2(80, 80), up, 48);
        return UiKit.Label(card, name + "_value", "", 42, anchor, new Vector2(160, y), new Vector2(112, 70), UiKit.Ink, shadow: false);
    }

    internal static void Show(UiButton toggle, UiText? text, bool on)
    {
        if (text is not null) text.Text = on ? "ON" : "OFF";
        if (toggle.GetComponent<UiImage>() is { } image) image.Color = on ? On : Off;
    }
}

/// <summary>What the settings card's controls do.</summary>
internal sealed class SettingsMenu : Behaviour
{
    /// <summary>Volume steps, in percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>The card last opened, while it is up: Back closes it before anything else.</summary>
    static SettingsMenu? open;

    public SceneObject? panel;
    public UiButton? soundButton, fullscreenButton;
    public UiText? soundText, fullscreenText, volumeText, steeringText, muteNote, noDeviceNote;
    /// <summary>The keys' steering: "CLASSIC" glides while a key is held, "LANES" goes a lane a press.</summary>
    public UiButton? keysButton;
    public UiText? keysText;
    /// <summary>Hears every change of the steering factor (the play scene puts it on the ball).</summary>
    public Action<int>? steering;

    public bool IsOpen => panel is { IsDestroyed: false, ActiveInHierarchy: true };

    // F11 can change the window while the card is up.
    protected override void Update()
    {
        if (IsOpen && fullscreenText is not null && (fullscreenText.Text == "ON") != Display.Fullscreen) Refresh();
    }

    public void Open()
    {
        if (panel is null) return;
        panel.SetActive(true);
        open = this;
        Refresh();
    }

    public void Close()
    {
        panel?.SetActive(false);
        if (open == this) open = null;
    }

    /// <summary>Closes the card that is up, if any; true when there was one (Back then does nothing else).</summary>
    public static bool CloseOpen()
    {
        if (open is not { } m) return false;
        open = null;
        if (!m.IsOpen) return false;
        m.Close();
        return true;
    }

    public void ToggleSound()
    {
        // --mute wins: the switch stands still.
        if (GameSettings.MutedByCommandLine) return;
        GameSettings.Change(s => s with { Sound = !s.Sound });
        Refresh();
    }

    public void VolumeDown() => StepVolume(-VolumeStep);
    public void VolumeUp() => StepVolume(VolumeStep);

    void StepVolume(int by)
    {
        GameSettings.Change(s => s with { EffectsVolume = Math.Clamp((s.EffectsVolume + by) / VolumeStep * VolumeStep, 0, 100) });
        Refresh();
    }

    public void ToggleFullscreen()
    {
        Display.SetFullscreen(!Display.Fullscreen);
        GameSettings.Change(s => s with { Fullscreen = Display.Fullscreen });
        Refresh();
    }

    public void SteeringDown() => StepSteering(-1);
    public void SteeringUp() => StepSteering(1);

    // The card steps within a sensible range; a factor the play scene's control took outside it
    // comes back in from the side it went out.
    void StepSteering(int by)
    {
        int now = GameSettings.Current.Steering;
        int next = Math.Clamp(now + by, SettingsValues.PanelMinSteering, SettingsValues.PanelMaxSteering);
        if (now < SettingsValues.PanelMinSteering && by < 0 || now > SettingsValues.PanelMaxSteering && by > 0) next = now;
        GameSettings.Change(s => s with { Steering = next });
        steering?.Invoke(GameSettings.Current.Steering);
        Refresh();
    }

    /// <summary>Classic key steering or lanes.</summary>
    public void ToggleKeys()
    {
        GameSettings.Change(s => s with { KeySteering = s.Lanes ? SettingsValues.ClassicKeys : SettingsValues.LaneKeys });
        Refresh();
    }

    /// <summary>Shows the settings as they are.</summary>
    public void Refresh()
    {
        var s = GameSettings.Current;
        if (soundButton is not null)
        {
            SettingsPanel.Show(soundButton, soundText, GameSettings.SoundOn);
            soundButton.Interactable = !GameSettings.MutedByCommandLine;
            soundButton.Object.SetActive(!Audio.NoDevice);
        }
        noDeviceNote?.Object.SetActive(Audio.NoDevice);
        if (muteNote is not null) muteNote.Object.SetActive(GameSettings.MutedByCommandLine);
        if (fullscreenButton is not null) SettingsPanel.Show(fullscreenButton, fullscreenText, Display.Fullscreen);
        if (volumeText is not null) volumeText.Text = s.EffectsVolume.ToString(CultureInfo.InvariantCulture) + "%";
        if (steeringText is not null) steeringText.Text = s.Steering.ToString(CultureInfo.InvariantCulture);
        if (keysButton is not null)
        {
            bool lanes = GameSettings.LaneKeys;
            if (keysText is not null) keysText.Text = lanes ? "LANES" : "CLASSIC";
            if (keysButton.GetComponent<UiImage>() is { } image) image.Color = lanes ? UiKit.Blue : UiKit.Violet;
        }
    }
}
