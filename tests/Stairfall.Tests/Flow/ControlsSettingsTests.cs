/*
 * Drives the settings card with scripted input and checks each change in GameSettings.Current, in
 * settings.json and in what ControlKeys, Comfort or a played level makes of it. A binding is made
 * in two steps: the card is told to listen for one slot, then the next key is caught as that
 * slot's key or refused. Tests that prove a value was saved open the settings from the directory
 * again, some after OpenInMemory has first brought the defaults back. Settings, input and scenes
 * are static, so the class runs in the Engine collection and resets them around each test.
 */
using System.Text.Json;
using Raylib_cs;
using Stairfall.Platform;

namespace Stairfall.Tests.Flow;

/// <summary>The keys bound on the settings card, and the comfort settings, as the card sets them and the file keeps them.</summary>
[Collection("Engine")]
public sealed class ControlsSettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-controls-").FullName;
    readonly ScriptedInput input;
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the file calls below are
    /// written with their full name.
    /// </summary>
    string File => Path.Combine(dir, "settings.json");

    public ControlsSettingsTests()
    {
        input = Screens.ScreenKit.Reset();
        GameSettings.Open(dir, muteFlag: false);
    }

    public void Dispose()
    {
        // The settings leave the directory before it is deleted.
        GameSettings.OpenInMemory();
        Screens.ScreenKit.Reset();
        // A folder that cannot be removed is left behind, so that tidying up does not fail the
        // test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // The main menu's card on its keys' page, opened and worked by the keys alone.
    SettingsMenu OpenControls()
    {
        Screens.ScreenKit.Open("mainmenu");
        var r = MainMenuScene.Current!;
        Screens.ScreenKit.Click(input, r.SettingsButton.Object);
        Assert.True(r.Settings.IsOpen);
        Press(NavKeys.Next);   // from Done round to the first tab
        // Pages are numbered from 0, so this many steps on from the first tab reach the tab of the
        // keys' page.
        for (int i = 0; i < SettingsPanel.ControlsPage; i++) Press(NavKeys.Next);
        // Checked before Submit, which would otherwise press whatever else had the focus.
        Assert.Same(r.Settings.tabs[SettingsPanel.ControlsPage], UiFocus.Current);
        Press(NavKeys.Submit);
        Assert.Equal(SettingsPanel.ControlsPage, r.Settings.Page);
        return r.Settings;
    }

    void Press(NavKeys keys)
    {
        input.PressKeys(keys);
        Engine.Step(2);
    }

    // A key the card catches, pressed in the frame after the one that asked for it.
    void Catch(string key)
    {
        input.PressKey(key);
        Engine.Step(2);
    }

    /// <summary>
    /// Asks a fresh ControlKeys what one held key means under the bindings in force at that moment,
    /// with no pad connected; the answer changes as soon as the settings do.
    /// </summary>
    static (NavKeys Nav, bool Back) Window(KeyboardKey key) =>
        new ControlKeys().Read(k => k == key, false, null, Input.Bindings);

    /// <summary>
    /// The same question for one pad button, with no key held.
    /// </summary>
    static (NavKeys Nav, bool Back) Pad(GamepadButton button) =>
        new ControlKeys().Read(_ => false, false, ControlKeys.Pad.Of(button), Input.Bindings);

    [Fact]
    public void A_key_pressed_after_its_slot_is_bound_kept_in_the_file_and_read_by_the_window()
    {
        var m = OpenControls();
        // Indexed by action, then by slot: 0 and 1 are the two keys and 2 is the pad button.
        var leftKey = m.bindButtons[(int)ControlAction.Left][0];
        // Down from the tab to the first row, left along it, then Enter on the Left key's first slot.
        Press(NavKeys.Down);
        Assert.Equal("bind_left_1", UiFocus.Current?.Object.Name);
        // Stops as soon as the slot has the focus and gives up after three steps, so a wrong
        // layout fails the check below instead of looping for ever.
        for (int i = 0; i < 3 && UiFocus.Current != leftKey; i++) Press(NavKeys.Left);
        Assert.Same(leftKey, UiFocus.Current);
        Press(NavKeys.Submit);
        // Listening holds the action and slot being waited for, and is null when the card waits
        // for nothing.
        Assert.Equal((ControlAction.Left, 0), m.Listening);
        Assert.Equal("...", leftKey.Object.GetChild(0).GetComponent<UiText>()!.Text);

        // Enter is Confirm's: caught, it presses nothing while the card waits.
        Catch("J");
        Assert.Null(m.Listening);
        Assert.Equal("J", GameSettings.Current.Controls.Left.Key);
        Assert.Equal("J", leftKey.Object.GetChild(0).GetComponent<UiText>()!.Text);
        Assert.Equal("Left: J", m.bindNote!.Text);
        Assert.Same(leftKey, UiFocus.Current);

        // The window reads J as left (steering and the focus), the arrow no more; A still is.
        Assert.Equal(NavKeys.Left, Window(KeyboardKey.J).Nav);
        Assert.Equal(NavKeys.None, Window(KeyboardKey.Left).Nav);
        Assert.Equal(NavKeys.Left, Window(KeyboardKey.A).Nav);

        // Writes the change out, so that the file can be read on the next line.
        GameSettings.Flush();
        var left = JsonDocument.Parse(System.IO.File.ReadAllText(File)).RootElement.GetProperty("controls").GetProperty("left");
        Assert.Equal("J", left.GetProperty("key").GetString());
        GameSettings.OpenInMemory();
        // With the settings in memory the default arrow works again, so the J read after the next
        // Open can only have come from the file.
        Assert.Equal(NavKeys.Left, Window(KeyboardKey.Left).Nav);
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal(NavKeys.Left, Window(KeyboardKey.J).Nav);
    }

    /// <summary>
    /// Two kinds of refusal: the key belongs to another action, as Escape does to Back, or it is
    /// kept for moving the focus, as Up and Tab are. Pad buttons go by names that begin with
    /// "pad:".
    /// </summary>
    [Theory]
    [InlineData(ControlAction.Left, 0, "Escape", "Esc is Back's")]
    [InlineData(ControlAction.Pause, 1, "Space", "Space is Confirm's")]
    [InlineData(ControlAction.Confirm, 0, "Up", "Up is kept for the focus")]
    [InlineData(ControlAction.Back, 1, "Tab", "Tab is kept for the focus")]
    [InlineData(ControlAction.Confirm, 2, "pad:RightFaceRight", "Pad B is Back's")]
    [InlineData(ControlAction.Left, 2, "pad:LeftFaceUp", "Pad up is kept for the focus")]
    public void A_key_another_action_has_is_refused_with_a_word(ControlAction action, int slot, string key, string word)
    {
        var m = OpenControls();
        var before = GameSettings.Current.Controls;
        m.Listen(action, slot);
        Engine.Step();
        Catch(key);
        Assert.Null(m.Listening);
        Assert.Equal(word, m.bindNote!.Text);
        Assert.Equal(before, GameSettings.Current.Controls);
        // The refused key did its own work no more than a bound one: the card is still up.
        Assert.True(m.IsOpen);
        // The directory starts empty, so a file here would mean that the refusal had saved
        // something.
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public void A_pad_button_is_bound_by_a_pad_alone_and_Reset_controls_brings_the_defaults_back()
    {
        var m = OpenControls();
        m.Listen(ControlAction.Confirm, ControlBindings.PadSlot);
        Engine.Step();
        // A key while a pad button is awaited changes nothing.
        Catch("K");
        // The wait is over too: the wrong kind of key ends it, so the card has to listen again
        // before the pad button is pressed.
        Assert.Equal("Nothing changed", m.bindNote!.Text);
        m.Listen(ControlAction.Confirm, ControlBindings.PadSlot);
        Engine.Step();
        Catch("pad:RightFaceLeft");
        Assert.Equal("RightFaceLeft", GameSettings.Current.Controls.Confirm.Pad);
        Assert.Equal(NavKeys.Submit, Pad(GamepadButton.RightFaceLeft).Nav);
        // Binding a new button replaces the old one in the slot, so the default button no longer
        // confirms.
        Assert.Equal(NavKeys.None, Pad(GamepadButton.RightFaceDown).Nav);

        // A key moved to its own action's other slot swaps the two.
        m.Listen(ControlAction.Right, 0);
        Engine.Step();
        Catch("D");
        // The slots held Right and D; catching D for the first moves Right to the second, so
        // neither key is lost or held twice.
        Assert.Equal(("D", "Right"), (GameSettings.Current.Controls.Right.Key, GameSettings.Current.Controls.Right.Key2));

        Screens.ScreenKit.Click(input, m.resetButton!.Object);
        Assert.Equal(ControlBindings.Defaults, GameSettings.Current.Controls);
        Assert.Equal(NavKeys.Submit, Pad(GamepadButton.RightFaceDown).Nav);
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal(ControlBindings.Defaults, GameSettings.Current.Controls);
    }

    [Fact]
    public void Waiting_for_a_key_ends_with_the_card_and_after_a_while_and_catches_nothing_then()
    {
        var m = OpenControls();
        m.Listen(ControlAction.Pause, 0);
        // The whole listening time and two frames more, with no key pressed.
        Engine.Step(FlowKit.Frames(SettingsMenu.ListenSeconds) + 2);
        Assert.Null(m.Listening);
        Assert.Equal("Nothing changed", m.bindNote!.Text);

        m.Listen(ControlAction.Pause, 0);
        Engine.Step();
        Catch("Escape");
        // Escape was caught as the key, and refused (it is Back's): the card stays.
        Assert.True(m.IsOpen);
        m.Listen(ControlAction.Pause, 0);
        // Closed while it is still listening, which must end the wait as well.
        m.Close();
        Engine.Step(2);
        // The card is down: the next key works as a key again.
        input.PressKey("Q");
        Engine.Step();
        Assert.Null(Input.CaughtKey);
        // Pause keeps its default after all three waits: one ran out, one caught a refused key and
        // one ended with the card.
        Assert.Equal("P", GameSettings.Current.Controls.Pause.Key);
    }

    /// <summary>
    /// In order: no bindings at all, null bindings, a key that is Back's given to Left, a key name
    /// that does not exist, and two that use a key or pad button kept for the focus.
    /// </summary>
    [Theory]
    [InlineData("{\"sound\": true}")]
    [InlineData("{\"controls\": null}")]
    [InlineData("{\"controls\": {\"left\": {\"key\": \"Escape\", \"key2\": \"\", \"pad\": \"\"}}}")]
    [InlineData("{\"controls\": {\"pause\": {\"key\": \"NoSuchKey\", \"key2\": \"\", \"pad\": \"\"}}}")]
    [InlineData("{\"controls\": {\"pause\": {\"key\": \"Up\", \"key2\": \"\", \"pad\": \"\"}}}")]
    [InlineData("{\"controls\": {\"back\": {\"key\": \"Escape\", \"key2\": \"Backspace\", \"pad\": \"LeftFaceUp\"}}}")]
    public void A_file_from_before_the_bindings_or_with_bindings_that_cannot_be_reads_the_defaults(string text)
    {
        System.IO.File.WriteAllText(File, text);
        GameSettings.Open(dir, muteFlag: false);
        // A bad binding is not an error: opening the file succeeds and the full set of defaults is
        // in force.
        Assert.Equal(ControlBindings.Defaults, GameSettings.Current.Controls);
        Assert.Equal(NavKeys.Left, Window(KeyboardKey.Left).Nav);
    }

    [Fact]
    public void The_comfort_settings_are_set_on_the_card_kept_in_the_file_and_in_force()
    {
        Screens.ScreenKit.Open("mainmenu");
        var r = MainMenuScene.Current!;
        Screens.ScreenKit.Click(input, r.SettingsButton.Object);
        var card = SceneObject.Find("settings_panel")!;
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "tab_comfort"));
        for (int i = 0; i < 3; i++) Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "text_size_up"));
        Assert.Equal("150%", r.Settings.textSizeText!.Text);
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "motion_toggle"));
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "contrast_toggle"));
        // Comfort gives the size as a factor, so 150 on the card and in the file is 1.5 here.
        Assert.Equal((1.5f, true), (Comfort.TextScale, Comfort.ReducedMotion));

        GameSettings.Flush();
        var root = JsonDocument.Parse(System.IO.File.ReadAllText(File)).RootElement;
        Assert.Equal(150, root.GetProperty("textSize").GetInt32());
        Assert.True(root.GetProperty("reducedMotion").GetBoolean());
        Assert.True(root.GetProperty("highContrast").GetBoolean());
        GameSettings.OpenInMemory();
        // Back to the plain values, so that the ones checked after the next Open must come from
        // the file.
        Assert.Equal((1f, false), (Comfort.TextScale, Comfort.ReducedMotion));
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal((1.5f, true, true), (Comfort.TextScale, Comfort.ReducedMotion, GameSettings.Current.HighContrast));

        // The card has stayed open while the settings were opened again, and has to step down from
        // the 150 just read.
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "text_size_down"));
        Assert.Equal(125, GameSettings.Current.TextSize);
        // A size the card does not offer reads as 100.
        GameSettings.Flush();
        // The 125 was flushed first, so no change is left waiting that could be written over this
        // text.
        System.IO.File.WriteAllText(File, "{\"textSize\": 135}");
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal(100, GameSettings.Current.TextSize);
    }

    [Fact]
    public void The_sound_rows_step_the_music_volume_and_the_audio_offset_within_their_ranges()
    {
        Screens.ScreenKit.Open("mainmenu");
        var r = MainMenuScene.Current!;
        Screens.ScreenKit.Click(input, r.SettingsButton.Object);
        var card = SceneObject.Find("settings_panel")!;
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "music_toggle"));
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "music_volume_down"));
        for (int i = 0; i < 25; i++) Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "offset_up"));
        var s = GameSettings.Current;
        // Twenty-five presses up must end at the limit, MaxAudioOffsetMs, and not go beyond it.
        Assert.Equal((false, 60, SettingsValues.MaxAudioOffsetMs), (s.Music, s.MusicVolume, s.AudioOffsetMs));
        Assert.Equal("+200 ms", r.Settings.offsetText!.Text);
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "tab_play"));
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "ghost_toggle"));
        Assert.False(GameSettings.Current.Ghost);
        // Opened again without a Flush, so the changes have to be in the file by the time Open
        // reads it.
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal((false, 60, 200, false), (GameSettings.Current.Music, GameSettings.Current.MusicVolume, GameSettings.Current.AudioOffsetMs, GameSettings.Current.Ghost));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(13)]
    public void Comfort_settings_leave_play_as_it_is(int level)
    {
        GameSettings.OpenInMemory();
        // The first run, with plain settings, gives the text that the second has to match.
        string plain = Replay.RunPart(Autoplay.PlayLevel(level).Json());
        // Clears what the first run left behind, so both start from the same state and only the
        // comfort settings differ.
        Screens.ScreenKit.Reset();
        GameSettings.OpenInMemory();
        GameSettings.Change(s => s with { TextSize = 150, ReducedMotion = true, HighContrast = true });
        var run = Autoplay.PlayLevel(level);
        // Proves that the contrast look was really on; without it, two equal runs would say
        // nothing about the setting.
        Assert.True(PlayScene.Current!.Level.GetComponent<ContrastLook>()!.Shown);
        // Compares the run part of both replays, so any change the settings made to play would
        // show as different text.
        Assert.Equal(plain, Replay.RunPart(run.Json()));
    }
}
