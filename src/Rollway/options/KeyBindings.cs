using System.Numerics;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The keys that steer the player's ball: two per action (left, right, forward, back), each slot its own key. The
/// keys the game keeps for itself (pause, restart, full screen, the debug panel, confirming) cannot be given.
/// </summary>
public readonly record struct KeyBindings(Key left, Key leftAlt, Key right, Key rightAlt, Key forward, Key forwardAlt, Key back, Key backAlt)
{
    public const int Slots = 8;

    /// <summary>The actions as the options file and the settings store name them, in slot order (two slots each).</summary>
    public static readonly string[] ActionNames = ["left", "right", "forward", "back"];

    /// <summary>The settings store's key of each slot.</summary>
    public static readonly string[] StoreKeys =
        ["keyLeft", "keyLeftAlt", "keyRight", "keyRightAlt", "keyForward", "keyForwardAlt", "keyBack", "keyBackAlt"];

    private static readonly Key[] Reserved = [Key.Escape, Key.R, Key.F11, Key.F2, Key.Enter, Key.Tab];

    /// <summary>Every key a slot may take, in the order of <see cref="Key"/>.</summary>
    public static readonly Key[] Bindable = Enum.GetValues<Key>().Where(k => Array.IndexOf(Reserved, k) < 0).ToArray();

    public static bool CanBind(Key key) => Enum.IsDefined(key) && Array.IndexOf(Reserved, key) < 0;

    public Key this[int slot] => slot switch
    {
        0 => left,
        1 => leftAlt,
        2 => right,
        3 => rightAlt,
        4 => forward,
        5 => forwardAlt,
        6 => back,
        7 => backAlt,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "a slot is 0..7"),
    };

    public static KeyBindings From(ReadOnlySpan<Key> k) => new(k[0], k[1], k[2], k[3], k[4], k[5], k[6], k[7]);

    /// <summary>
    /// <paramref name="slot"/> given <paramref name="key"/>; a slot that held that key already takes this slot's old
    /// one, so no key ever steers two ways.
    /// </summary>
    public KeyBindings With(int slot, Key key)
    {
        Span<Key> k = stackalloc Key[Slots];
        for (int i = 0; i < Slots; i++) k[i] = this[i];
        var old = k[slot];
        for (int i = 0; i < Slots; i++)
            if (i != slot && k[i] == key) k[i] = old;
        k[slot] = key;
        return From(k);
    }

    /// <summary>The first slot whose key an earlier slot holds too; −1 when every key is its own.</summary>
    public int FirstClash()
    {
        for (int i = 1; i < Slots; i++)
            for (int j = 0; j < i; j++)
                if (this[i] == this[j]) return i;
        return -1;
    }

    /// <summary>The held keys as a drag direction: x right, y forward, each −1..1.</summary>
    public Vector2 Axis(Input input)
    {
        float x = (input.GetKey(right) || input.GetKey(rightAlt) ? 1 : 0) - (input.GetKey(left) || input.GetKey(leftAlt) ? 1 : 0);
        float y = (input.GetKey(forward) || input.GetKey(forwardAlt) ? 1 : 0) - (input.GetKey(back) || input.GetKey(backAlt) ? 1 : 0);
        return new Vector2(x, y);
    }

    /// <summary>A key by its name ("A", "Left", "Digit1"); false for a number, an unknown or a reserved key.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = default;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out key) && CanBind(key);
    }

    private static readonly string[] Caps = BuildCaps();

    /// <summary>What a key's cap shows: "A", "←", "SHIFT", "NUM 4".</summary>
    public static string CapText(Key key) => (int)key >= 0 && (int)key < Caps.Length ? Caps[(int)key] : "?";

    private static string[] BuildCaps()
    {
        var keys = Enum.GetValues<Key>();
        var caps = new string[keys.Length];
        foreach (var k in keys)
        {
            string name = k.ToString();
            caps[(int)k] = k switch
            {
                Key.Left => "\u2190",
                Key.Up => "\u2191",
                Key.Right => "\u2192",
                Key.Down => "\u2193",
                Key.LeftShift => "L SHIFT",
                Key.RightShift => "R SHIFT",
                Key.LeftControl => "L CTRL",
                Key.RightControl => "R CTRL",
                Key.LeftAlt => "L ALT",
                Key.RightAlt => "R ALT",
                Key.Backspace => "BKSP",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Minus => "-",
                Key.Equal => "=",
                _ when name.StartsWith("Digit", StringComparison.Ordinal) => name[5..],
                _ when name.StartsWith("Keypad", StringComparison.Ordinal) => "NUM " + name[6..],
                _ => name.ToUpperInvariant(),
            };
        }
        return caps;
    }
}
