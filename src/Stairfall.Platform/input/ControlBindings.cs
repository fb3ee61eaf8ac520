using System.Text.Json.Serialization;
using Raylib_cs;

namespace Stairfall.Platform;

/// <summary>What the player's keys and pad buttons are bound to.</summary>
public enum ControlAction { Left, Right, Pause, Confirm, Back }

/// <summary>One action's keys: two keyboard keys and a pad button, by name ("" for none).</summary>
public sealed record ActionKeys
{
    [JsonPropertyName("key")] public string Key { get; init; } = "";
    [JsonPropertyName("key2")] public string Key2 { get; init; } = "";
    [JsonPropertyName("pad")] public string Pad { get; init; } = "";

    public ActionKeys() { }
    public ActionKeys(string key, string key2, string pad) { Key = key; Key2 = key2; Pad = pad; }

    /// <summary>The name in a slot: 0 and 1 the keys, 2 the pad button.</summary>
    public string this[int slot] => slot switch { 0 => Key, 1 => Key2, _ => Pad };

    public ActionKeys With(int slot, string name) => slot switch
    {
        0 => this with { Key = name },
        1 => this with { Key2 = name },
        _ => this with { Pad = name },
    };
}

/// <summary>
/// The keys and pad buttons of the five actions, by the names the window's keys and buttons go by
/// ("Left", "A", "Enter"; "LeftFaceLeft" is the d-pad's left, "RightFaceDown" the pad's A). A key
/// works one action only. The up and down arrows, Tab, the Shift keys and F11, and the d-pad's up and
/// down, always move the focus or the window, so no action takes them.
/// </summary>
public sealed record ControlBindings
{
    /// <summary>Slots an action has: two keys and a pad button.</summary>
    public const int Slots = 3, PadSlot = 2;

    [JsonPropertyName("left")] public ActionKeys Left { get; init; } = new("Left", "A", "LeftFaceLeft");
    [JsonPropertyName("right")] public ActionKeys Right { get; init; } = new("Right", "D", "LeftFaceRight");
    [JsonPropertyName("pause")] public ActionKeys Pause { get; init; } = new("P", "", "MiddleRight");
    [JsonPropertyName("confirm")] public ActionKeys Confirm { get; init; } = new("Enter", "Space", "RightFaceDown");
    [JsonPropertyName("back")] public ActionKeys Back { get; init; } = new("Escape", "Backspace", "RightFaceRight");

    /// <summary>The game's own keys.</summary>
    public static ControlBindings Defaults => new();

    static readonly ControlAction[] actions = Enum.GetValues<ControlAction>();
    /// <summary>The actions in the card's order.</summary>
    public static IReadOnlyList<ControlAction> Actions => actions;
    /// <summary>The same, as a span: walked every frame without an enumerator on the heap.</summary>
    internal static ReadOnlySpan<ControlAction> EachAction => actions;

    static readonly KeyboardKey[] ReservedKeys =
        [KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Tab, KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.F11, KeyboardKey.KpEnter];
    static readonly GamepadButton[] ReservedButtons = [GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.Unknown];

    public ActionKeys this[ControlAction a] => a switch
    {
        ControlAction.Left => Left,
        ControlAction.Right => Right,
        ControlAction.Pause => Pause,
        ControlAction.Confirm => Confirm,
        _ => Back,
    };

    public ControlBindings With(ControlAction a, ActionKeys k) => a switch
    {
        ControlAction.Left => this with { Left = k },
        ControlAction.Right => this with { Right = k },
        ControlAction.Pause => this with { Pause = k },
        ControlAction.Confirm => this with { Confirm = k },
        _ => this with { Back = k },
    };

    /// <summary>
    /// The bindings with a slot of an action given a new key or button, or the word that refuses it
    /// (the key is another action's, or kept for the focus).
    /// </summary>
    public (ControlBindings Bindings, string? Refusal) Rebind(ControlAction action, int slot, string name)
    {
        bool pad = slot == PadSlot;
        if (pad ? !IsButton(name) : !IsKey(name)) return (this, $"{Show(name, pad)} is kept for the focus");
        foreach (var other in Actions)
            for (int s = pad ? PadSlot : 0; s < (pad ? Slots : PadSlot); s++)
            {
                if (this[other][s] != name) continue;
                if (other == action && s == slot) return (this, null);
                // The action's other key slot: the two swap over rather than hold the same key twice.
                if (other == action) return (With(action, this[action].With(s, this[action][slot]).With(slot, name)), null);
                return (this, $"{Show(name, pad)} is {other}'s");
            }
        return (With(action, this[action].With(slot, name)), null);
    }

    /// <summary>True when every name is a key or button that can be bound and none is bound twice.</summary>
    public bool Valid
    {
        get
        {
            var seen = new HashSet<string>();
            foreach (var a in EachAction)
            {
                var k = this[a];
                if (k is null) return false;
                for (int s = 0; s < Slots; s++)
                {
                    string n = k[s];
                    if (n is null) return false;
                    if (n.Length == 0) continue;
                    if (s == PadSlot ? !IsButton(n) : !IsKey(n)) return false;
                    if (!seen.Add((s == PadSlot ? "pad:" : "key:") + n)) return false;
                }
            }
            return true;
        }
    }

    /// <summary>Whether a key of that name can be bound.</summary>
    public static bool IsKey(string name) =>
        Enum.TryParse<KeyboardKey>(name, out var k) && Enum.IsDefined(k) && k != KeyboardKey.Null && Array.IndexOf(ReservedKeys, k) < 0 && !char.IsDigit(name[0]);

    /// <summary>Whether a pad button of that name can be bound.</summary>
    public static bool IsButton(string name) =>
        Enum.TryParse<GamepadButton>(name, out var b) && Enum.IsDefined(b) && Array.IndexOf(ReservedButtons, b) < 0 && !char.IsDigit(name[0]);

    /// <summary>The action whose slot holds the key (the keypad's Enter goes with Enter), or null.</summary>
    internal ControlAction? ActionOfKey(KeyboardKey key)
    {
        string name = (key == KeyboardKey.KpEnter ? KeyboardKey.Enter : key).ToString();
        foreach (var a in EachAction)
            if (this[a].Key == name || this[a].Key2 == name) return a;
        return null;
    }

    /// <summary>The keys of an action, as the window knows them.</summary>
    internal BoundKeys KeysOf(ControlAction a)
    {
        var k = this[a];
        return new(Parse(k.Key), Parse(k.Key2));

        static KeyboardKey Parse(string name) =>
            name.Length > 0 && Enum.TryParse<KeyboardKey>(name, out var key) ? key : KeyboardKey.Null;
    }

    /// <summary>
    /// Reads the keys' and buttons' names once, as the first frame's input would: each kind's table of names
    /// is made on its first read, which a window's start makes on another core while the window opens.
    /// </summary>
    public static void ReadNamesAhead()
    {
        var b = Defaults;
        foreach (var a in EachAction) { _ = b.KeysOf(a); _ = b.ButtonOf(a); }
    }

    /// <summary>The pad button of an action, or Unknown.</summary>
    internal GamepadButton ButtonOf(ControlAction a) =>
        this[a].Pad.Length > 0 && Enum.TryParse<GamepadButton>(this[a].Pad, out var b) ? b : GamepadButton.Unknown;

    /// <summary>A key's or button's name as the settings card shows it.</summary>
    public static string Show(string name, bool pad)
    {
        if (name.Length == 0) return "-";
        if (pad)
            return name switch
            {
                "LeftFaceLeft" => "Pad left", "LeftFaceRight" => "Pad right", "LeftFaceUp" => "Pad up", "LeftFaceDown" => "Pad down",
                "RightFaceDown" => "Pad A", "RightFaceRight" => "Pad B", "RightFaceLeft" => "Pad X", "RightFaceUp" => "Pad Y",
                "LeftTrigger1" => "LB", "LeftTrigger2" => "LT", "RightTrigger1" => "RB", "RightTrigger2" => "RT",
                "MiddleLeft" => "Select", "Middle" => "Guide", "MiddleRight" => "Start", "LeftThumb" => "L3", "RightThumb" => "R3",
                _ => name,
            };
        return name switch
        {
            "Escape" => "Esc", "Backspace" => "Bksp", "Apostrophe" => "'", "Comma" => ",", "Minus" => "-", "Period" => ".",
            "Slash" => "/", "Semicolon" => ";", "Equal" => "=", "LeftBracket" => "[", "RightBracket" => "]", "Backslash" => "\\",
            "Grave" => "`", "PageUp" => "PgUp", "PageDown" => "PgDn", "LeftControl" => "Ctrl", "RightControl" => "R Ctrl",
            "LeftAlt" => "Alt", "RightAlt" => "AltGr", "Zero" => "0", "One" => "1", "Two" => "2", "Three" => "3", "Four" => "4",
            "Five" => "5", "Six" => "6", "Seven" => "7", "Eight" => "8", "Nine" => "9",
            _ => name,
        };
    }
}

/// <summary>
/// An action's bound keys, walked without a heap enumerator: the controls are read every frame.
/// </summary>
internal readonly struct BoundKeys(KeyboardKey first, KeyboardKey second)
{
    public Enumerator GetEnumerator() => new(first, second);

    public struct Enumerator(KeyboardKey first, KeyboardKey second)
    {
        int at = -1;
        public KeyboardKey Current => at == 0 ? first : second;

        public bool MoveNext()
        {
            while (++at < 2)
                if (Current != KeyboardKey.Null) return true;
            return false;
        }
    }
}
