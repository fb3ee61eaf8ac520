using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The settings card, over the main menu or over the pause menu, in four pages chosen by the tabs along
/// its top: Sound (sound, music, the two volumes, the audio offset), Play (fullscreen, the steering
/// factor, how the keys steer, the ghost), Comfort (text size, reduced motion, high contrast) and
/// Controls (the keys and pad buttons of each action). Every change is in force at once and written to
/// the settings file.
/// </summary>
internal static class SettingsPanel
{
    static readonly Vector2 Middle = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Color On = UiKit.Green, Off = UiKit.Grey;

    /// <summary>What the card shows for sound on a machine without a sound device.</summary>
    public const string NoDeviceText = "No sound device";

    /// <summary>The pages' names, on their tabs.</summary>
    public static readonly string[] PageNames = ["Sound", "Play", "Comfort", "Controls"];
    public const int SoundPage = 0, PlayPage = 1, ComfortPage = 2, ControlsPage = 3;

    // The rows of a page, from the top of the card; the keys' rows stand closer, five to a page.
    const float FirstRow = -262, RowStep = 88, KeyRow = -252, KeyStep = 78;

    /// <summary>Builds the card, hidden, under a full-window parent. steering hears every change of the factor.</summary>
    public static SettingsMenu Build(SceneObject parent, Action<int>? steering = null)
    {
        var veil = UiKit.Fill(parent, "settings_panel");
        // Keeps touches off what lies under it.
        veil.AddComponent(new UiImage { Color = new Color(0.08f, 0.06f, 0.18f, 0.6f), RaycastTarget = true });
        // The card may grow no taller, or in a wide window the card over play would cover the score.
        var card = UiKit.Panel(veil, "card", Middle, Vector2.Zero, new Vector2(640, 800), UiKit.Card, 44f);
        UiKit.Label(card, "title", "Settings", 60, Top, new Vector2(0, -76), new Vector2(560, 80), UiKit.Ink, shadow: false);

        var m = new SceneObject("settings").AddComponent(new SettingsMenu { panel = veil, steering = steering });

        for (int i = 0; i < PageNames.Length; i++)
        {
            int page = i;
            var tab = UiKit.Button(card, "tab_" + PageNames[i].ToLowerInvariant(), PageNames[i], UiKit.Violet, Top,
                new Vector2(-226 + 151 * i, -166), new Vector2(144, 62), () => m.ShowPage(page), 28);
            m.tabs.Add(tab);
            m.pages.Add(UiKit.Node(card, "page_" + PageNames[i].ToLowerInvariant(), Top, new Vector2(0, -400), new Vector2(640, 800)));
        }

        // Sound.
        var sound = m.pages[SoundPage];
        Caption(sound, "sound_label", "Sound", Row(0));
        m.soundButton = Toggle(sound, "sound_toggle", Row(0), m.ToggleSound);
        m.soundText = CaptionOf(m.soundButton);
        // Where the machine has no sound device the switch would say ON over silence: the card says so instead.
        m.noDeviceNote = UiKit.Label(sound, "no_sound_device", NoDeviceText, 34, Top, new Vector2(140, Row(0)),
            new Vector2(290, 70), UiKit.Grey, TextAlign.Right, shadow: false);
        m.muteNote = UiKit.Label(sound, "mute_note", "off: started with --mute", 26, Top, new Vector2(-140, Row(0) - 34),
            new Vector2(300, 30), UiKit.Grey, TextAlign.Left, shadow: false);
        Caption(sound, "music_label", "Music", Row(1));
        m.musicButton = Toggle(sound, "music_toggle", Row(1), m.ToggleMusic);
        Caption(sound, "music_volume_label", "Music vol.", Row(2));
        m.musicVolumeText = Stepper(sound, "music_volume", Row(2), m.MusicVolumeDown, m.MusicVolumeUp);
        Caption(sound, "volume_label", "Effects vol.", Row(3));
        m.volumeText = Stepper(sound, "volume", Row(3), m.VolumeDown, m.VolumeUp);
        Caption(sound, "offset_label", "Audio offset", Row(4));
        m.offsetText = Stepper(sound, "offset", Row(4), m.OffsetDown, m.OffsetUp);

        // Play.
        var play = m.pages[PlayPage];
        Caption(play, "fullscreen_label", "Fullscreen", Row(0));
        m.fullscreenButton = Toggle(play, "fullscreen_toggle", Row(0), m.ToggleFullscreen);
        m.fullscreenText = CaptionOf(m.fullscreenButton);
        Caption(play, "steering_label", "Steering", Row(1));
        m.steeringText = Stepper(play, "steering", Row(1), m.SteeringDown, m.SteeringUp);
        Caption(play, "keys_label", "Keys", Row(2));
        m.keysButton = Toggle(play, "keys_toggle", Row(2), m.ToggleKeys);
        m.keysText = CaptionOf(m.keysButton);
        Caption(play, "ghost_label", "Ghost", Row(3));
        m.ghostButton = Toggle(play, "ghost_toggle", Row(3), m.ToggleGhost);

        // Comfort.
        var comfort = m.pages[ComfortPage];
        Caption(comfort, "text_size_label", "Text size", Row(0));
        m.textSizeText = Stepper(comfort, "text_size", Row(0), m.TextSizeDown, m.TextSizeUp);
        Caption(comfort, "motion_label", "Less motion", Row(1));
        m.motionButton = Toggle(comfort, "motion_toggle", Row(1), m.ToggleMotion);
        Caption(comfort, "contrast_label", "High contrast", Row(2));
        m.contrastButton = Toggle(comfort, "contrast_toggle", Row(2), m.ToggleContrast);

        // Controls: an action, its two keys and its pad button; a press of one waits for the new key.
        var keys = m.pages[ControlsPage];
        var actions = ControlBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            float y = KeyRow - KeyStep * i;
            UiKit.Label(keys, "bind_" + Name(action) + "_label", action.ToString(), 36, Top, new Vector2(-228, y), new Vector2(170, 66),
                UiKit.Ink, TextAlign.Left, shadow: false);
            var slots = new UiButton[ControlBindings.Slots];
            for (int slot = 0; slot < ControlBindings.Slots; slot++)
            {
                int s = slot;
                slots[slot] = UiKit.Button(keys, $"bind_{Name(action)}_{slot}", "", slot == ControlBindings.PadSlot ? UiKit.Orange : UiKit.Blue,
                    Top, new Vector2(-46 + 150 * slot, y), new Vector2(140, 66), () => m.Listen(action, s), 28);
                UiKit.FillLabel(slots[slot].Object, "text", "", 28);
            }
            m.bindButtons.Add(slots);
        }
        m.bindNote = UiKit.Label(keys, "bind_note", "", 28, Top, new Vector2(0, KeyRow - KeyStep * actions.Count + 18),
            new Vector2(600, 36), UiKit.Ink, shadow: false);
        m.resetButton = UiKit.Button(keys, "reset_controls", "Reset controls", UiKit.Orange, Bottom, new Vector2(-160, 76),
            new Vector2(290, 96), m.ResetControls, 36);

        m.doneButton = UiKit.Button(card, "done", "Done", UiKit.Blue, Bottom, new Vector2(0, 76), new Vector2(320, 96), m.Close, 48);
        m.doneButton.FocusFirst = true;

        veil.SetActive(false);
        m.ShowPage(SoundPage);
        return m;
    }

    static float Row(int i) => FirstRow - RowStep * i;

    static string Name(ControlAction a) => a.ToString().ToLowerInvariant();

    static UiText CaptionOf(UiButton b) => b.Object.GetChild(0).GetComponent<UiText>()!;

    static void Caption(SceneObject page, string name, string text, float y) =>
        UiKit.Label(page, name, text, 40, Top, new Vector2(-140, y), new Vector2(300, 70), UiKit.Ink, TextAlign.Left, shadow: false);

    static UiButton Toggle(SceneObject page, string name, float y, Action op) =>
        UiKit.Button(page, name, "ON", On, Top, new Vector2(160, y), new Vector2(200, 80), op, 40);

    // A minus, the value, a plus; the value's text is returned.
    static UiText Stepper(SceneObject page, string name, float y, Action down, Action up)
    {
        UiKit.Button(page, name + "_down", "-", UiKit.Violet, Top, new Vector2(64, y), new Vector2(80, 76), down, 48);
        UiKit.Button(page, name + "_up", "+", UiKit.Violet, Top, new Vector2(256, y), new Vector2(80, 76), up, 48);
        return UiKit.Label(page, name + "_value", "", 38, Top, new Vector2(160, y), new Vector2(112, 70), UiKit.Ink, shadow: false);
    }

    internal static void Show(UiButton toggle, UiText? text, bool on)
    {
        text ??= toggle.Object.ChildCount > 0 ? toggle.Object.GetChild(0).GetComponent<UiText>() : null;
        if (text is not null) text.Text = on ? "ON" : "OFF";
        if (toggle.GetComponent<UiImage>() is { } image) image.Color = on ? On : Off;
    }
}

/// <summary>What the settings card's controls do.</summary>
internal sealed class SettingsMenu : Behaviour
{
    /// <summary>Volume steps, in percent.</summary>
    public const int VolumeStep = 10;
    /// <summary>Audio offset steps, in milliseconds.</summary>
    public const int OffsetStep = 10;
    /// <summary>Real seconds the card waits for a key to bind before it gives up.</summary>
    public const float ListenSeconds = 6f;

    /// <summary>The card last opened, while it is up: Back closes it before anything else.</summary>
    static SettingsMenu? open;

    public SceneObject? panel;
    public UiButton? soundButton, fullscreenButton, musicButton, ghostButton, motionButton, contrastButton, resetButton, doneButton;
    public UiText? soundText, fullscreenText, volumeText, musicVolumeText, offsetText, steeringText, textSizeText, muteNote, noDeviceNote, bindNote;
    /// <summary>The keys' steering: "CLASSIC" glides while a key is held, "LANES" goes a lane a press.</summary>
    public UiButton? keysButton;
    public UiText? keysText;
    /// <summary>Hears every change of the steering factor (the play scene puts it on the ball).</summary>
    public Action<int>? steering;
    public readonly List<UiButton> tabs = new();
    public readonly List<SceneObject> pages = new();
    /// <summary>Per action, its two key slots and its pad slot.</summary>
    public readonly List<UiButton[]> bindButtons = new();

    /// <summary>The page shown.</summary>
    public int Page { get; private set; }

    /// <summary>The action and slot waiting for a key, or null.</summary>
    public (ControlAction Action, int Slot)? Listening { get; private set; }
    float listened;

    public bool IsOpen => panel is { IsDestroyed: false, ActiveInHierarchy: true };

    protected override void Update()
    {
        // F11 can change the window while the card is up.
        if (IsOpen && fullscreenText is not null && (fullscreenText.Text == "ON") != Display.Fullscreen) Refresh();
        if (Listening is not { } l) return;
        if (!IsOpen) { StopListening(null); return; }
        if (Input.CaughtKey is { } caught) { Bind(l.Action, l.Slot, caught); return; }
        listened += GameTime.UnscaledDeltaTime;
        if (listened >= ListenSeconds) StopListening("Nothing changed");
        // Asked again each frame: a card that goes (its scene with it) leaves no key caught.
        else Input.CatchingKey = true;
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
        StopListening(null);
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

    /// <summary>Shows one page; its tab stands out.</summary>
    public void ShowPage(int page)
    {
        StopListening(null);
        Page = Math.Clamp(page, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == Page);
            if (tabs[i].GetComponent<UiImage>() is { } image) image.Color = i == Page ? UiKit.Blue : UiKit.Violet;
        }
        // Reset controls stands beside Done on the keys' page.
        if (doneButton?.GetComponent<UiRect>() is { } done)
            done.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(Page == SettingsPanel.ControlsPage ? 160 : 0, 76),
                new System.Numerics.Vector2(Page == SettingsPanel.ControlsPage ? 290 : 320, 96));
        if (bindNote is not null) bindNote.Text = "";
        Refresh();
    }

    public void ToggleSound()
    {
        // --mute wins: the switch stands still.
        if (GameSettings.MutedByCommandLine) return;
        GameSettings.Change(s => s with { Sound = !s.Sound });
        Refresh();
    }

    public void ToggleMusic() => Edit(s => s with { Music = !s.Music });
    public void MusicVolumeDown() => Edit(s => s with { MusicVolume = Step(s.MusicVolume, -VolumeStep) });
    public void MusicVolumeUp() => Edit(s => s with { MusicVolume = Step(s.MusicVolume, VolumeStep) });
    public void VolumeDown() => Edit(s => s with { EffectsVolume = Step(s.EffectsVolume, -VolumeStep) });
    public void VolumeUp() => Edit(s => s with { EffectsVolume = Step(s.EffectsVolume, VolumeStep) });
    public void OffsetDown() => Edit(s => s with { AudioOffsetMs = Step(s.AudioOffsetMs, -OffsetStep) });
    public void OffsetUp() => Edit(s => s with { AudioOffsetMs = Step(s.AudioOffsetMs, OffsetStep) });
    public void ToggleGhost() => Edit(s => s with { Ghost = !s.Ghost });
    public void ToggleMotion() => Edit(s => s with { ReducedMotion = !s.ReducedMotion });
    public void ToggleContrast() => Edit(s => s with { HighContrast = !s.HighContrast });
    public void TextSizeDown() => StepTextSize(-1);
    public void TextSizeUp() => StepTextSize(1);

    // To the step's grid, then a step (the ranges are kept by the settings).
    static int Step(int value, int by) => (int)Math.Round(value / (double)Math.Abs(by)) * Math.Abs(by) + by;

    void StepTextSize(int by)
    {
        var sizes = SettingsValues.TextSizes;
        int i = Math.Clamp(Array.IndexOf(sizes, GameSettings.Current.TextSize) + by, 0, sizes.Length - 1);
        Edit(s => s with { TextSize = sizes[i] });
    }

    void Edit(Func<SettingsValues, SettingsValues> edit)
    {
        GameSettings.Change(edit);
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

    /// <summary>
    /// A slot of an action waits for its new key (or pad button): the next one pressed is bound, unless
    /// another action has it. A second press of the same slot stops waiting.
    /// </summary>
    public void Listen(ControlAction action, int slot)
    {
        if (Listening is { } l && l.Action == action && l.Slot == slot) { StopListening("Nothing changed"); return; }
        Listening = (action, slot);
        listened = 0;
        Input.CatchingKey = true;
        if (bindNote is not null)
            bindNote.Text = slot == ControlBindings.PadSlot ? $"Press a pad button for {action}" : $"Press a key for {action}";
        Refresh();
    }

    // A key caught for a key slot, a pad button for the pad slot; the other kind stops the wait.
    void Bind(ControlAction action, int slot, string caught)
    {
        bool pad = caught.StartsWith("pad:", StringComparison.Ordinal);
        if (pad != (slot == ControlBindings.PadSlot)) { StopListening("Nothing changed"); return; }
        string name = pad ? caught[4..] : caught;
        var (bindings, refusal) = GameSettings.Current.Controls.Rebind(action, slot, name);
        if (refusal is null) GameSettings.Change(s => s with { Controls = bindings });
        StopListening(refusal ?? $"{action}: {ControlBindings.Show(name, pad)}");
    }

    void StopListening(string? note)
    {
        if (Listening is null) return;
        Listening = null;
        Input.CatchingKey = false;
        if (bindNote is not null && note is not null) bindNote.Text = note;
        Refresh();
    }

    /// <summary>The game's own keys and pad buttons again.</summary>
    public void ResetControls()
    {
        StopListening(null);
        GameSettings.Change(s => s with { Controls = ControlBindings.Defaults });
        if (bindNote is not null) bindNote.Text = "Controls as they came";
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
        if (musicButton is not null) SettingsPanel.Show(musicButton, null, s.Music);
        if (fullscreenButton is not null) SettingsPanel.Show(fullscreenButton, fullscreenText, Display.Fullscreen);
        if (volumeText is not null) volumeText.Text = Percent(s.EffectsVolume);
        if (musicVolumeText is not null) musicVolumeText.Text = Percent(s.MusicVolume);
        if (offsetText is not null) offsetText.Text = (s.AudioOffsetMs > 0 ? "+" : "") + s.AudioOffsetMs.ToString(CultureInfo.InvariantCulture) + " ms";
        if (steeringText is not null) steeringText.Text = s.Steering.ToString(CultureInfo.InvariantCulture);
        if (keysButton is not null)
        {
            bool lanes = GameSettings.LaneKeys;
            if (keysText is not null) keysText.Text = lanes ? "LANES" : "CLASSIC";
            if (keysButton.GetComponent<UiImage>() is { } image) image.Color = lanes ? UiKit.Blue : UiKit.Violet;
        }
        if (ghostButton is not null) SettingsPanel.Show(ghostButton, null, s.Ghost);
        if (textSizeText is not null) textSizeText.Text = Percent(s.TextSize);
        if (motionButton is not null) SettingsPanel.Show(motionButton, null, s.ReducedMotion);
        if (contrastButton is not null) SettingsPanel.Show(contrastButton, null, s.HighContrast);
        var actions = ControlBindings.Actions;
        for (int i = 0; i < bindButtons.Count && i < actions.Count; i++)
            for (int slot = 0; slot < ControlBindings.Slots; slot++)
            {
                var text = bindButtons[i][slot].Object.GetChild(0).GetComponent<UiText>()!;
                bool waiting = Listening is { } l && l.Action == actions[i] && l.Slot == slot;
                text.Text = waiting ? "..." : ControlBindings.Show(s.Controls[actions[i]][slot], slot == ControlBindings.PadSlot);
            }
    }

    static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + "%";
}
