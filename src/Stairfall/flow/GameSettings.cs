using System.Text.Json;
using System.Text.Json.Serialization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>The player's settings as they are kept in settings.json.</summary>
public sealed record SettingsValues
{
    /// <summary>The ball's own steering factor, the one the play scene's minus and plus start from.</summary>
    public const int DefaultSteering = 18;
    public const int MinSteering = -99, MaxSteering = 99;
    /// <summary>The range the settings panel steps within.</summary>
    public const int PanelMinSteering = 1, PanelMaxSteering = 40;
    public const int MinWindow = 200, MaxWindow = 8000;
    /// <summary>The keys glide the ball as long as they are held (the game's own steering).</summary>
    public const string ClassicKeys = "classic";
    /// <summary>Each press of a key takes the ball to the next lane.</summary>
    public const string LaneKeys = "lanes";

    public const int MinAudioOffsetMs = -200, MaxAudioOffsetMs = 200;

    [JsonPropertyName("sound")] public bool Sound { get; init; } = true;
    /// <summary>Percent, 0 to 100: the effects' volume as a game before the music kept it (it follows <see cref="EffectsVolume"/>).</summary>
    [JsonPropertyName("volume")] public int Volume { get; init; } = 80;

    /// <summary>The effects' volume in percent; a file from before the music has only <see cref="Volume"/>, which it takes.</summary>
    [JsonPropertyName("effectsVolume")] public int EffectsVolume { get; init; } = 80;
    /// <summary>The music plays (the sound setting and --mute still silence everything).</summary>
    [JsonPropertyName("music")] public bool Music { get; init; } = true;
    /// <summary>The music's volume in percent, 0 to 100.</summary>
    [JsonPropertyName("musicVolume")] public int MusicVolume { get; init; } = 70;
    /// <summary>The best run of the same level or seed is drawn beside the ball, once there is one.</summary>
    [JsonPropertyName("ghost")] public bool Ghost { get; init; } = true;
    /// <summary>Milliseconds the music is played early to make up for an output that adds delay.</summary>
    [JsonPropertyName("audioOffsetMs")] public int AudioOffsetMs { get; init; }
    [JsonPropertyName("fullscreen")] public bool Fullscreen { get; init; }
    [JsonPropertyName("steering")] public int Steering { get; init; } = DefaultSteering;
    [JsonPropertyName("windowWidth")] public int WindowWidth { get; init; } = 540;
    [JsonPropertyName("windowHeight")] public int WindowHeight { get; init; } = 960;
    /// <summary>How the keys steer: <see cref="ClassicKeys"/> or <see cref="LaneKeys"/>.</summary>
    [JsonPropertyName("keySteering")] public string KeySteering { get; init; } = ClassicKeys;

    /// <summary>The keys and pad buttons of left, right, pause, confirm and back (a file from before them: the game's own).</summary>
    [JsonPropertyName("controls")] public ControlBindings Controls { get; init; } = ControlBindings.Defaults;

    /// <summary>Text sizes the card steps through, in percent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];
    /// <summary>Text drawn at 100, 125 or 150 percent.</summary>
    [JsonPropertyName("textSize")] public int TextSize { get; init; } = 100;
    /// <summary>No shaking or flashing controls, fewer particles.</summary>
    [JsonPropertyName("reducedMotion")] public bool ReducedMotion { get; init; }
    /// <summary>Tiles in strong colours over a darkened picture.</summary>
    [JsonPropertyName("highContrast")] public bool HighContrast { get; init; }

    /// <summary>The keys steer lane by lane.</summary>
    [JsonIgnore] public bool Lanes => KeySteering == LaneKeys;

    /// <summary>Every value brought into its range.</summary>
    public SettingsValues Clamped() => this with
    {
        EffectsVolume = Math.Clamp(EffectsVolume, 0, 100),
        Volume = Math.Clamp(EffectsVolume, 0, 100),
        MusicVolume = Math.Clamp(MusicVolume, 0, 100),
        AudioOffsetMs = Math.Clamp(AudioOffsetMs, MinAudioOffsetMs, MaxAudioOffsetMs),
        Steering = Math.Clamp(Steering, MinSteering, MaxSteering),
        WindowWidth = Math.Clamp(WindowWidth, MinWindow, MaxWindow),
        WindowHeight = Math.Clamp(WindowHeight, MinWindow, MaxWindow),
        // A file from before the choice, or one naming a steering this game does not have, steers as it always has.
        KeySteering = KeySteering == LaneKeys ? LaneKeys : ClassicKeys,
        // A file that names a key the game does not know, or one key for two actions, steers by the defaults.
        Controls = Controls is { Valid: true } ? Controls : ControlBindings.Defaults,
        TextSize = Array.IndexOf(TextSizes, TextSize) >= 0 ? TextSize : 100,
    };
}

/// <summary>
/// Sound, volume, fullscreen, the window's size, the steering factor and the keys' steering, kept between runs in
/// settings.json beside the preference store (which holds only the game's progress). A damaged file
/// is ignored with one line in the log and the defaults are used; the next change writes a good one.
/// --mute always wins over the sound setting, and is never written back.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    static string? path;
    static Saver.Saving? saving;   // the last settings handed to the saver

    /// <summary>The settings in force.</summary>
    [field: RunState("settings")] public static SettingsValues Current
    {
        get;
        private set
        {
            field = value;
            ApplyLook();
        }
    } = new();

    // The bindings and the comfort choices are the engine's to read, in force as soon as they change.
    static void ApplyLook()
    {
        Input.Bindings = Current.Controls;
        Comfort.TextScale = Current.TextSize / 100f;
        Comfort.ReducedMotion = Current.ReducedMotion;
    }

    /// <summary>--mute was given: no sound whatever the setting says.</summary>
    public static bool MutedByCommandLine { get; private set; }

    /// <summary>Whether the keys steer lane by lane.</summary>
    public static bool LaneKeys => Current.Lanes;

    // The keys' steering the file keeps while a run holds lanes in force (--autoplay-keys); null otherwise.
    static string? keptKeys;

    /// <summary>
    /// Lanes key steering for this run only (--autoplay-keys): in force now and changed on the card
    /// as usual, but the file keeps the player's own choice.
    /// </summary>
    public static void LanesForThisRun()
    {
        keptKeys ??= Current.KeySteering;
        Current = Current with { KeySteering = SettingsValues.LaneKeys };
    }

    /// <summary>The settings file, or null when the settings live in memory only.</summary>
    public static string? FilePath => path;

    /// <summary>Reads the settings file in a directory (absent or damaged: the defaults).</summary>
    public static void Open(string directory, bool muteFlag)
    {
        Flush();
        MutedByCommandLine = muteFlag;
        keptKeys = null;
        path = Path.Combine(directory, FileName);
        AtomicFile.RemoveLeftovers(path);   // a write cut short by a kill
        Current = Read(path);
    }

    /// <summary>
    /// The window as the settings file in a directory keeps it, read on its own and quietly, before the
    /// game's start has reset anything: the window can start opening while the rest of the start runs.
    /// A file it cannot read plainly gives the defaults; <see cref="Open"/> reads the file in full, and
    /// what it finds is what the window is set up with.
    /// </summary>
    public static (bool Fullscreen, int Width, int Height) PeekWindow(string directory)
    {
        var values = new SettingsValues();
        var defaults = (values.Fullscreen, values.WindowWidth, values.WindowHeight);
        var bytes = SmallFile.Read(Path.Combine(directory, FileName), MaxFileBytes, out _);
        if (bytes is null) return defaults;
        var (fullscreen, width, height) = defaults;
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return defaults;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? name = reader.GetString();
                if (!reader.Read()) break;
                switch (name)
                {
                    case "fullscreen" when reader.TokenType is JsonTokenType.True or JsonTokenType.False:
                        fullscreen = reader.GetBoolean(); break;
                    case "windowWidth" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int w):
                        width = w; break;
                    case "windowHeight" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int h):
                        height = h; break;
                    default: reader.Skip(); break;
                }
            }
        }
        catch (JsonException)
        {
            return defaults;
        }
        return (fullscreen, Math.Clamp(width, SettingsValues.MinWindow, SettingsValues.MaxWindow),
            Math.Clamp(height, SettingsValues.MinWindow, SettingsValues.MaxWindow));
    }

    /// <summary>The defaults, in memory only (tests and headless runs, which must repeat on any machine).</summary>
    public static void OpenInMemory(bool muteFlag = false)
    {
        Flush();
        MutedByCommandLine = muteFlag;
        keptKeys = null;
        path = null;
        Current = new SettingsValues();
    }

    /// <summary>Whether sound plays: the setting, unless --mute.</summary>
    public static bool SoundOn => Current.Sound && !MutedByCommandLine;

    /// <summary>Puts the sound settings into force.</summary>
    public static void ApplySound()
    {
        Audio.Muted = !SoundOn;
        Audio.MasterVolume = Current.EffectsVolume / 100f;
        Soundtrack.ApplySettings(Current);
    }

    /// <summary>Changes the settings, puts the sound into force and writes the file.</summary>
    public static void Change(Func<SettingsValues, SettingsValues> edit)
    {
        var next = edit(Current).Clamped();
        if (next == Current) return;
        Current = next;
        ApplySound();
        Save();
    }

    /// <summary>Notes the window as the player leaves it (written at the end of a run).</summary>
    public static void RememberWindow(bool fullscreen, int width, int height) =>
        Change(s => s with { Fullscreen = fullscreen, WindowWidth = width, WindowHeight = height });

    // A settings file is a few hundred bytes: anything far larger is not one.
    const int MaxFileBytes = 64 << 10;

    static SettingsValues Read(string file)
    {
        var bytes = SmallFile.Read(file, MaxFileBytes, out string? fault);
        if (bytes is null)
        {
            if (fault is not null) Log.Warning($"settings file {file} {fault}; using the defaults");
            return new SettingsValues();
        }
        try
        {
            var read = JsonSerializer.Deserialize<SettingsValues>(bytes, Json);
            if (read is null) throw new JsonException("no settings in the file");
            using (var doc = JsonDocument.Parse(bytes))
                if (!doc.RootElement.TryGetProperty("effectsVolume", out _)) read = read with { EffectsVolume = read.Volume };
            return read.Clamped();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"settings file {file} could not be read ({e.Message}); using the defaults");
            return new SettingsValues();
        }
    }

    // Written whole by the saver, off the frame (a press of the in-play steering control must not wait
    // on the disk): a crash leaves the old file or the new one, never half of one. A failed write (a
    // full disk for a moment) keeps the settings in memory and is tried again at the next change.
    static void Save()
    {
        if (path is null) return;
        var kept = keptKeys is { } keys ? Current with { KeySteering = keys } : Current;
        saving = Saver.Write(path, "settings", () => JsonSerializer.SerializeToUtf8Bytes(kept, Json));
    }

    /// <summary>Waits until the settings changed so far are on the disk (or failed to get there).</summary>
    public static void Flush() => saving?.Wait();
}
