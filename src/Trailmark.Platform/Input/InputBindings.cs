using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Trailmark.Platform.Storage;

namespace Trailmark.Platform.Input;

/// <summary>The driving and camera actions the player can put on other keys and pad buttons.</summary>
public enum DriveAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake,
    FrontDifferential, CentreDifferential, RearDifferential,
    Flip, Camera, Pause, Horn, Minimap,
}

/// <summary>What one action is on: up to two keys and one pad button (<see cref="Key.None"/> and
/// <see cref="PadButton.Unknown"/> for none).</summary>
public readonly record struct Binding(Key Key, Key AltKey, PadButton Pad)
{
    public Key KeyIn(int slot) => slot == 0 ? Key : AltKey;

    public Binding WithKey(int slot, Key key) => slot == 0 ? this with { Key = key } : this with { AltKey = key };
}

/// <summary>Where a key or button already in use sits: the action and, for a key, its slot.</summary>
public readonly record struct BindingClash(DriveAction Action, int Slot);

/// <summary>
/// The keys and pad buttons of every driving action. Keys are physical positions (the window library's key
/// codes), so a rebinding stays on the same spot of any keyboard layout. Kept in the store as one text entry
/// and read back tolerantly: an action missing or damaged there keeps its default.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The store entry that holds the bindings.</summary>
    public const string StoreKey = "controlBindings";

    /// <summary>Key slots per action.</summary>
    public const int KeySlots = 2;

    public static readonly ImmutableArray<DriveAction> Actions = [.. Enum.GetValues<DriveAction>()];

    public static readonly ImmutableDictionary<DriveAction, Binding> Defaults = new Dictionary<DriveAction, Binding>
    {
        [DriveAction.Throttle] = new(Key.W, Key.Up, PadButton.RightTrigger),
        [DriveAction.Brake] = new(Key.S, Key.Down, PadButton.LeftTrigger),
        [DriveAction.SteerLeft] = new(Key.A, Key.Left, PadButton.Unknown),
        [DriveAction.SteerRight] = new(Key.D, Key.Right, PadButton.Unknown),
        [DriveAction.Handbrake] = new(Key.Space, Key.None, PadButton.FaceRight),
        [DriveAction.FrontDifferential] = new(Key.D1, Key.None, PadButton.DPadLeft),
        [DriveAction.CentreDifferential] = new(Key.D2, Key.None, PadButton.DPadUp),
        [DriveAction.RearDifferential] = new(Key.D3, Key.None, PadButton.DPadRight),
        [DriveAction.Flip] = new(Key.F, Key.None, PadButton.Select),
        [DriveAction.Camera] = new(Key.C, Key.None, PadButton.FaceUp),
        [DriveAction.Pause] = new(Key.P, Key.None, PadButton.Start),
        [DriveAction.Horn] = new(Key.H, Key.None, PadButton.FaceLeft),
        [DriveAction.Minimap] = new(Key.M, Key.None, PadButton.Unknown),
    }.ToImmutableDictionary();

    private readonly Binding[] _bindings = new Binding[Actions.Length];

    public InputBindings() => ResetToDefaults();

    public Binding this[DriveAction action] => _bindings[(int)action];

    /// <summary>Keys that stay the game's own: Esc (back, pause, and cancelling a capture), full screen and the
    /// screenshot key.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F11 or Key.F12;

    /// <summary>The action and slot <paramref name="key"/> is on, leaving out <paramref name="except"/>'s own slot.</summary>
    public BindingClash? FindClash(Key key, DriveAction except, int exceptSlot)
    {
        if (key == Key.None) return null;
        foreach (DriveAction a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
                if (_bindings[(int)a].KeyIn(s) == key && !(a == except && s == exceptSlot)) return new BindingClash(a, s);
        }

        return null;
    }

    public DriveAction? FindClash(PadButton button, DriveAction except)
    {
        if (button == PadButton.Unknown) return null;
        foreach (DriveAction a in Actions)
            if (a != except && _bindings[(int)a].Pad == button) return a;
        return null;
    }

    /// <summary>Puts <paramref name="key"/> on an action's slot. A key another action has is swapped: that action
    /// gets this slot's old key. False (and nothing changed) for a reserved key.</summary>
    public bool BindKey(DriveAction action, int slot, Key key)
    {
        if (IsReserved(key) || (uint)slot >= KeySlots) return false;
        Key old = _bindings[(int)action].KeyIn(slot);
        if (FindClash(key, action, slot) is { } clash)
            _bindings[(int)clash.Action] = _bindings[(int)clash.Action].WithKey(clash.Slot, old);
        _bindings[(int)action] = _bindings[(int)action].WithKey(slot, key);
        // The other slot of the same action never repeats the key.
        Normalise(action);
        return true;
    }

    /// <summary>Puts <paramref name="button"/> on an action; an action that had it gets this one's old button.</summary>
    public bool BindPad(DriveAction action, PadButton button)
    {
        if (button == PadButton.Unknown) return false;
        PadButton old = _bindings[(int)action].Pad;
        if (FindClash(button, action) is { } other) _bindings[(int)other] = _bindings[(int)other] with { Pad = old };
        _bindings[(int)action] = _bindings[(int)action] with { Pad = button };
        return true;
    }

    public void ResetToDefaults()
    {
        foreach (DriveAction a in Actions) _bindings[(int)a] = Defaults[a];
    }

    private void Normalise(DriveAction action)
    {
        Binding b = _bindings[(int)action];
        if (b.AltKey == b.Key) _bindings[(int)action] = b with { AltKey = Key.None };
    }

    // ---- reading input ----

    public bool Held(InputState input, DriveAction action) =>
        KeyHeld(input, action) || (this[action].Pad != PadButton.Unknown && input.GetPadButton(this[action].Pad));

    /// <summary>Whether one of the action's keys (either slot) is held.</summary>
    public bool KeyHeld(InputState input, DriveAction action)
    {
        Binding b = this[action];
        return (b.Key != Key.None && input.GetKey(b.Key)) || (b.AltKey != Key.None && input.GetKey(b.AltKey));
    }

    public bool Pressed(InputState input, DriveAction action)
    {
        Binding b = this[action];
        return (b.Key != Key.None && input.GetKeyDown(b.Key)) || (b.AltKey != Key.None && input.GetKeyDown(b.AltKey)) ||
               (b.Pad != PadButton.Unknown && input.GetPadButtonDown(b.Pad));
    }

    public bool KeyReleased(InputState input, DriveAction action)
    {
        Binding b = this[action];
        return (b.Key != Key.None && input.GetKeyUp(b.Key)) || (b.AltKey != Key.None && input.GetKeyUp(b.AltKey));
    }

    // ---- the store ----

    /// <summary>The bindings as stored: "Throttle=87,265,12;Brake=...".</summary>
    public string Serialise()
    {
        var sb = new StringBuilder();
        foreach (DriveAction a in Actions)
        {
            Binding b = this[a];
            if (sb.Length > 0) sb.Append(';');
            sb.Append(CultureInfo.InvariantCulture, $"{a}={(int)b.Key},{(int)b.AltKey},{(int)b.Pad}");
        }
        return sb.ToString();
    }

    /// <summary>Reads stored bindings over the defaults; what cannot be read (an unknown action, a damaged number,
    /// a reserved key, a key two actions claim) keeps its default. Returns how many entries were refused.</summary>
    public int Deserialise(string text)
    {
        foreach (DriveAction a in Actions) _bindings[(int)a] = Defaults[a];
        int refused = 0;
        foreach (string part in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (TryParse(part, out DriveAction action, out Binding b)) _bindings[(int)action] = b;
            else refused++;
        }
        // A key or button on two actions would drive both: the later action falls back to its default, and if
        // even that clashes, loses the slot.
        foreach (DriveAction a in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                Key k = _bindings[(int)a].KeyIn(s);
                if (k != Key.None && FindClash(k, a, s) is { } c && (c.Action < a || (c.Action == a && c.Slot < s)))
                {
                    refused++;
                    Key fallback = Defaults[a].KeyIn(s);
                    _bindings[(int)a] = _bindings[(int)a].WithKey(s, FindClash(fallback, a, s) == null ? fallback : Key.None);
                }
            }
            PadButton p = _bindings[(int)a].Pad;
            if (p != PadButton.Unknown && FindClash(p, a) is { } pc && pc < a)
            {
                refused++;
                PadButton fallback = Defaults[a].Pad;
                _bindings[(int)a] = _bindings[(int)a] with { Pad = FindClash(fallback, a) == null ? fallback : PadButton.Unknown };
            }
            Normalise(a);
        }
        return refused;
    }

    private static bool TryParse(string part, out DriveAction action, out Binding binding)
    {
        binding = default;
        action = default;
        int eq = part.IndexOf('=');
        if (eq <= 0 || !Enum.TryParse(part[..eq], ignoreCase: false, out action) || !Enum.IsDefined(action)) return false;
        string[] n = part[(eq + 1)..].Split(',');
        if (n.Length != 3) return false;
        if (!int.TryParse(n[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k1) ||
            !int.TryParse(n[1], NumberStyles.None, CultureInfo.InvariantCulture, out int k2) ||
            !int.TryParse(n[2], NumberStyles.None, CultureInfo.InvariantCulture, out int p))
        {
            return false;
        }

        Key key = (Key)k1, alt = (Key)k2;
        var pad = (PadButton)p;
        if (!Enum.IsDefined(key) || !Enum.IsDefined(alt) || !Enum.IsDefined(pad)) return false;
        if ((key != Key.None && IsReserved(key)) || (alt != Key.None && IsReserved(alt))) return false;
        binding = new Binding(key, alt, pad);
        return true;
    }

    /// <summary>Loads the bindings from the store (defaults where it has none).</summary>
    public void Load(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int refused = Deserialise(prefs.GetString(StoreKey, ""));
        if (refused > 0) Log.Warn($"{refused} stored control binding(s) could not be used; those actions keep their default keys");
    }

    public void Save(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(StoreKey, Serialise());
    }

    // ---- names ----

    /// <summary>The name of a key position as printed on a common keyboard ("W", "Space", "↑"). The window
    /// library does not report the player's layout, so this is the position's name.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        >= Key.A and <= Key.Z => ((char)key).ToString(),
        >= Key.D0 and <= Key.D9 => ((char)key).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + (key - Key.F1 + 1).ToString(CultureInfo.InvariantCulture),
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.Apostrophe => "'", Key.Comma => ",", Key.Minus => "-", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Equal => "=", Key.LeftBracket => "[", Key.RightBracket => "]",
        Key.Backslash => "\\", Key.Grave => "`",
        Key.LeftShift => "L Shift", Key.RightShift => "R Shift", Key.LeftControl => "L Ctrl", Key.RightControl => "R Ctrl",
        Key.LeftAlt => "Alt", Key.RightAlt => "AltGr", Key.LeftSuper => "L Super", Key.RightSuper => "R Super",
        Key.Backspace => "Backspace", Key.Enter => "Enter", Key.Tab => "Tab",
        _ => key.ToString(),
    };

    /// <summary>A pad button's short name, as printed on a standard pad (Xbox labels).</summary>
    public static string PadName(PadButton button) => button switch
    {
        PadButton.Unknown => "—",
        PadButton.FaceDown => "A", PadButton.FaceRight => "B", PadButton.FaceLeft => "X", PadButton.FaceUp => "Y",
        PadButton.DPadUp => "D-pad ↑", PadButton.DPadDown => "D-pad ↓", PadButton.DPadLeft => "D-pad ←", PadButton.DPadRight => "D-pad →",
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB", PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.Select => "Select", PadButton.Start => "Start", PadButton.Menu => "Guide",
        PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
        _ => button.ToString(),
    };
}
