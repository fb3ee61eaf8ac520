/*
 * Each test puts a settings.json into its own temporary directory, or leaves it out, then opens
 * GameSettings on that directory and checks the values in force, the file and the log. Changes go
 * through GameSettings.Change or through clicks on the settings card, and opening the directory
 * again shows what was kept. A test that reads the raw file calls Flush first; several others
 * reopen without it and so also require Open to honour a change just made. GameSettings, Audio,
 * Display, Log and Prefs are static, so the constructor and Dispose put them back around each
 * test.
 */
using System.Text.Json;
using Stairfall.Platform;

namespace Stairfall.Tests.Flow;

/// <summary>
/// The shared collection keeps xUnit from running these tests beside others in it, which would
/// change the same static settings, audio and log.
/// </summary>
[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so every case starts with an
    /// empty directory.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("stairfall-settings-").FullName;
    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the framework's type is
    /// written out in full below.
    /// </summary>
    string File => Path.Combine(dir, "settings.json");

    public SettingsTests()
    {
        Log.Echo = false;
        // Several tests count the lines in Log.Recent, so lines left by an earlier test would make
        // them fail.
        Log.ClearRecent();
        Prefs.OpenInMemory();
    }

    public void Dispose()
    {
        // The settings are taken off the directory before it is deleted further down.
        GameSettings.OpenInMemory();
        Audio.NoDevice = false;
        Audio.Muted = false;
        Audio.MasterVolume = 1f;
        Display.Reset();
        Log.ClearRecent();
        // A directory that cannot be removed because of an IOException must not fail a test that
        // has already passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_and_the_first_change_writes_the_file_beside_the_store()
    {
        GameSettings.Open(dir, muteFlag: false);
        var s = GameSettings.Current;
        Assert.True(s.Sound);
        Assert.Equal(80, s.EffectsVolume);
        Assert.False(s.Fullscreen);
        Assert.Equal(18, s.Steering);
        Assert.Equal((540, 960), (s.WindowWidth, s.WindowHeight));
        // Opening alone must not create the file; only a change does.
        Assert.False(System.IO.File.Exists(File));

        GameSettings.Change(v => v with { EffectsVolume = 30, Steering = 22 });
        GameSettings.RememberWindow(true, 1280, 720);
        GameSettings.Flush();
        // A leftover .tmp file would mean that a write did not finish by taking its final name.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        GameSettings.Open(dir, muteFlag: false);
        // Volume is 30 although only EffectsVolume was changed, because the old key is written
        // with the same value. The comparison is by value over the whole record, so any setting
        // not named here must still be at its default.
        Assert.Equal(new SettingsValues { Volume = 30, EffectsVolume = 30, Steering = 22, Fullscreen = true, WindowWidth = 1280, WindowHeight = 720 }, GameSettings.Current);
        // The store keeps only the game's own keys.
        Assert.Empty(Prefs.Snapshot());
        Assert.Empty(Log.Recent);
    }

    [Theory]
    [InlineData("{\"volume\": 40}", 40, 70, true)]
    [InlineData("{\"volume\": 40, \"effectsVolume\": 60, \"musicVolume\": 20, \"music\": false}", 60, 20, false)]
    [InlineData("{\"effectsVolume\": 130, \"musicVolume\": -5, \"audioOffsetMs\": 900}", 100, 0, true)]
    public void The_volume_of_an_older_file_is_the_effects_volume_and_the_music_has_its_own(string text, int effects, int music, bool on)
    {
        System.IO.File.WriteAllText(File, text);
        GameSettings.Open(dir, muteFlag: false);
        var s = GameSettings.Current;
        // In the first row the lone old key gives effects 40 and the music stays at its default of
        // 70. In the second, effectsVolume 60 wins over volume 40. In the third, 130 comes down to
        // 100 and -5 up to 0.
        Assert.Equal((effects, music, on), (s.EffectsVolume, s.MusicVolume, s.Music));
        Assert.InRange(s.AudioOffsetMs, SettingsValues.MinAudioOffsetMs, SettingsValues.MaxAudioOffsetMs);

        // Written back, the old key follows the effects so an older game keeps the player's volume.
        GameSettings.Change(v => v with { EffectsVolume = 30 });
        GameSettings.Flush();
        // The raw JSON is read here because both keys have to be seen as they stand on disk.
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File));
        Assert.Equal((30, 30), (doc.RootElement.GetProperty("effectsVolume").GetInt32(), doc.RootElement.GetProperty("volume").GetInt32()));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{\"volume\": \"loud\"}")]
    [InlineData("")]
    public void A_damaged_file_is_ignored_with_one_log_line(string text)
    {
        System.IO.File.WriteAllText(File, text);
        GameSettings.Open(dir, muteFlag: false);
        // One bad value, such as a word for the volume, is enough to drop the whole file. Empty
        // text counts as damaged too, while a missing file is no fault and logs nothing.
        Assert.Equal(new SettingsValues(), GameSettings.Current);
        var line = Assert.Single(Log.Recent);
        Assert.StartsWith("warning: settings file", line);

        // The next change writes a good file in its place.
        GameSettings.Change(v => v with { Sound = false });
        GameSettings.Flush();
        Assert.False(JsonDocument.Parse(System.IO.File.ReadAllText(File)).RootElement.GetProperty("sound").GetBoolean());
    }

    [Theory]
    [InlineData("a directory", "is a directory")]
    [InlineData("a pipe", "is a FIFO")]
    [InlineData("a device", "is a character device")]
    public void What_is_not_a_file_is_never_read_and_the_defaults_hold(string kind, string said)
    {
        // A pipe would hold the start for ever waiting for a writer, a device fill the memory.
        if (kind == "a directory") Directory.CreateDirectory(File);
        // The wait makes sure the pipe exists before Open looks at the path. mkfifo and /dev/zero
        // tie this test to Unix-like systems.
        if (kind == "a pipe") System.Diagnostics.Process.Start("mkfifo", File)!.WaitForExit();
        // The path itself is a link, so the kind of file has to be judged by what the link leads
        // to.
        if (kind == "a device") System.IO.File.CreateSymbolicLink(File, "/dev/zero");
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal(new SettingsValues(), GameSettings.Current);
        Assert.Contains(said, Assert.Single(Log.Recent));
    }

    [Fact]
    public void Values_out_of_range_are_brought_in_and_missing_ones_keep_their_defaults()
    {
        // Three values are out of range, windowHeight is missing and "extra" is a key the settings
        // do not have. Unlike a damaged file, this one is used and leaves no log line.
        System.IO.File.WriteAllText(File, "{\"volume\": 250, \"steering\": -500, \"windowWidth\": 10, \"extra\": 1}");
        GameSettings.Open(dir, muteFlag: false);
        var s = GameSettings.Current;
        Assert.Equal(100, s.EffectsVolume);
        Assert.Equal(SettingsValues.MinSteering, s.Steering);
        Assert.Equal(SettingsValues.MinWindow, s.WindowWidth);
        Assert.Equal(960, s.WindowHeight);
        Assert.True(s.Sound);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void Mute_on_the_command_line_wins_and_is_never_written_back()
    {
        GameSettings.Open(dir, muteFlag: false);
        GameSettings.Change(v => v with { EffectsVolume = 50 });
        // The flag silences this run only: the saved Sound stays true while SoundOn turns false.
        // The volume of 50 still reaches the mixer as 0.5.
        GameSettings.Open(dir, muteFlag: true);
        GameSettings.ApplySound();
        Assert.True(GameSettings.Current.Sound);
        Assert.False(GameSettings.SoundOn);
        Assert.True(Audio.Muted);
        Assert.Equal(0.5f, Audio.MasterVolume);

        // The card's switch stands still under --mute.
        var menu = new SettingsMenu();
        // Were the toggle to act here, it would turn the saved Sound off and the player would stay
        // muted in later runs without the flag.
        menu.ToggleSound();
        Assert.True(GameSettings.Current.Sound);
        Assert.True(Audio.Muted);

        GameSettings.Open(dir, muteFlag: false);
        GameSettings.ApplySound();
        Assert.False(Audio.Muted);
    }

    [Fact]
    public void The_main_menu_card_switches_sound_steps_volume_and_fullscreen_and_keeps_them()
    {
        var input = Screens.ScreenKit.Reset();
        GameSettings.Open(dir, muteFlag: false);
        Screens.ScreenKit.Open("mainmenu");
        var r = MainMenuScene.Current!;
        Screens.ScreenKit.Click(input, r.SettingsButton.Object);
        Assert.True(r.Settings.IsOpen);
        var card = SceneObject.Find("settings_panel")!;

        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "sound_toggle"));
        Assert.True(Audio.Muted);
        Assert.Equal("OFF", r.Settings.soundText!.Text);
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "volume_down"));
        // One step down takes the default 80 to 70, which is 0.7 as a master volume; the
        // comparison allows for float rounding.
        Assert.Equal(0.7f, Audio.MasterVolume, 4);
        Assert.Equal("70%", r.Settings.volumeText!.Text);
        // The fullscreen switch is on the play tab, so that tab is opened before the click.
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "tab_play"));
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "fullscreen_toggle"));
        Assert.True(Display.Fullscreen);

        // Back closes the card; it does not quit from the main menu.
        input.PressBack();
        // The back press takes effect only when the engine steps.
        Engine.Step();
        Assert.False(r.Settings.IsOpen);
        Assert.False(Scenes.QuitRequested);

        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal(new SettingsValues { Sound = false, Volume = 70, EffectsVolume = 70, Fullscreen = true }, GameSettings.Current);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Without_a_sound_device_the_card_says_so_instead_of_a_switch(bool noDevice, bool steeringAfter)
    {
        var input = Screens.ScreenKit.Reset();
        GameSettings.Open(dir, muteFlag: false);
        Audio.NoDevice = noDevice;
        Screens.ScreenKit.Open("mainmenu");
        var r = MainMenuScene.Current!;
        Screens.ScreenKit.Click(input, r.SettingsButton.Object);
        var card = SceneObject.Find("settings_panel")!;
        // A change of another setting redraws the card and keeps it so.
        if (steeringAfter) Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "steering_up"));
        // The note is looked up in every row, also when a device is present, so it must exist on
        // the card while hidden. Only its active state tells the cases apart, and the switch is
        // always in the opposite state.
        var note = Screens.ScreenKit.Under(card, "no_sound_device");
        Assert.Equal(noDevice, note.ActiveInHierarchy);
        Assert.Equal(SettingsPanel.NoDeviceText, note.GetComponent<UiText>()!.Text);
        Assert.Equal(!noDevice, Screens.ScreenKit.Under(card, "sound_toggle").ActiveInHierarchy);
    }

    [Fact]
    public void A_failed_write_keeps_the_settings_and_the_next_change_writes_them_all()
    {
        // The name follows the pattern of the settings path, a process number and .tmp. Opening
        // must clear away such a file when its process is gone.
        string leftover = File + ".4194305.tmp";   // a process number above any: a killed run's write
        System.IO.File.WriteAllText(leftover, "{");
        GameSettings.Open(dir, muteFlag: false);
        Assert.False(System.IO.File.Exists(leftover));

        Directory.CreateDirectory(File);   // something in the way of the file, as a full disk would be
        GameSettings.Change(v => v with { EffectsVolume = 40 });
        GameSettings.Change(v => v with { Steering = 25 });
        // Two changes fail to reach the disk, yet only one warning may appear, and the values in
        // memory must survive.
        GameSettings.Flush();
        Assert.Equal(40, GameSettings.Current.EffectsVolume);
        Assert.Single(Log.Recent, l => l.StartsWith("warning: settings could not be written"));

        Directory.Delete(File);
        // This change touches only Sound, but the file must also receive the volume and steering
        // that could not be written before.
        GameSettings.Change(v => v with { Sound = false });
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal(new SettingsValues { Volume = 40, EffectsVolume = 40, Steering = 25, Sound = false }, GameSettings.Current);
    }

    [Theory]
    [InlineData("{\"steering\": 20}", false)]                  // a file from before the choice
    [InlineData("{\"keySteering\": \"lanes\"}", true)]
    [InlineData("{\"keySteering\": \"classic\"}", false)]
    [InlineData("{\"keySteering\": \"sideways\"}", false)]   // a steering this game does not have
    [InlineData("{\"keySteering\": null}", false)]
    public void The_keys_steer_by_lanes_only_when_the_file_says_lanes(string text, bool lanes)
    {
        System.IO.File.WriteAllText(File, text);
        GameSettings.Open(dir, muteFlag: false);
        // An unknown word or null falls back to classic without a warning, and the rest of the
        // file stays in use.
        Assert.Equal(lanes, GameSettings.LaneKeys);
        Assert.Equal(lanes ? "lanes" : "classic", GameSettings.Current.KeySteering);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void The_card_switches_the_keys_to_lanes_and_back_and_keeps_the_choice()
    {
        var input = Screens.ScreenKit.Reset();
        GameSettings.Open(dir, muteFlag: false);
        Screens.ScreenKit.Open("mainmenu");
        var r = MainMenuScene.Current!;
        Screens.ScreenKit.Click(input, r.SettingsButton.Object);
        var card = SceneObject.Find("settings_panel")!;
        Assert.Equal("CLASSIC", r.Settings.keysText!.Text);

        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "tab_play"));
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "keys_toggle"));
        Assert.True(GameSettings.LaneKeys);
        Assert.Equal("LANES", r.Settings.keysText.Text);
        GameSettings.Flush();
        Assert.Equal("lanes", JsonDocument.Parse(System.IO.File.ReadAllText(File)).RootElement.GetProperty("keySteering").GetString());
        GameSettings.Open(dir, muteFlag: false);
        Assert.Equal(new SettingsValues { KeySteering = "lanes" }, GameSettings.Current);

        // The card has stayed open while the settings were read again, and its toggle must still
        // go from the current choice back to classic.
        Screens.ScreenKit.Click(input, Screens.ScreenKit.Under(card, "keys_toggle"));
        Assert.Equal("CLASSIC", r.Settings.keysText.Text);
        GameSettings.Open(dir, muteFlag: false);
        Assert.False(GameSettings.LaneKeys);
    }

    [Fact]
    public void Lanes_for_one_run_are_in_force_but_the_file_keeps_the_players_own_choice()
    {
        GameSettings.Open(dir, muteFlag: false);
        GameSettings.LanesForThisRun();
        Assert.True(GameSettings.LaneKeys);
        // Changing another setting forces a write, the moment at which the choice for this run
        // could slip into the file.
        GameSettings.Change(v => v with { EffectsVolume = 60 });
        GameSettings.Flush();
        GameSettings.Open(dir, muteFlag: false);
        // KeySteering is not named, so it must have come back as the default.
        Assert.Equal(new SettingsValues { Volume = 60, EffectsVolume = 60 }, GameSettings.Current);
    }

    // The window opens at what the settings file keeps, read before the rest of the start: it must come
    // to the window the full read gives, or (a file it cannot read plainly) the defaults, which the full
    // read then sets right.
    [Theory]
    [InlineData(null, false, 540, 960)]
    [InlineData("{\"fullscreen\": true, \"windowWidth\": 1280, \"windowHeight\": 720}", true, 1280, 720)]
        [InlineData("{\"sound\": false, \"keySteering\": \"lanes\", \"windowHeight\": 800, \"windowWidth\": 600}", false, 600, 800)]
    [InlineData("{\"windowWidth\": 90000, \"windowHeight\": 10}", false, 8000, 200)]
    [InlineData("{\"windowWidth\": 700, \"windowWidth\": 900}", false, 900, 960)]
    [InlineData("{\"windowWidth\": 700, \"windowHeight\": 800", false, 540, 960)]
    [InlineData("{\"windowWidth\": \"700\"}", false, 540, 960)]
    [InlineData("{\"windowWidth\": 700.5, \"fullscreen\": 1}", false, 540, 960)]
    [InlineData("[1280, 720]", false, 540, 960)]
    [InlineData("// a note\n{\"windowWidth\": 700}", false, 540, 960)]
    [InlineData("", false, 540, 960)]
    public void The_window_read_ahead_is_the_one_the_full_read_gives(string? text, bool fullscreen, int width, int height)
    {
        if (text is not null) System.IO.File.WriteAllText(File, text);
        // The early read runs before Open, on the untouched file. It clamps as the full read does,
        // 90000 to 8000 and 10 to 200, and the last of two equal keys wins, giving 900. Text cut
        // off before its closing brace gives both defaults, even though 700 and 800 could be made
        // out.
        Assert.Equal((fullscreen, width, height), GameSettings.PeekWindow(dir));
        GameSettings.Open(dir, muteFlag: false);
        var s = GameSettings.Current;
        // The full read must agree in every row, or the window would change size just after
        // opening.
        Assert.Equal((fullscreen, width, height), (s.Fullscreen, s.WindowWidth, s.WindowHeight));
    }
}
