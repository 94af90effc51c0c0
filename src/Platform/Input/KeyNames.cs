namespace Fivestone.Platform.Input;

/// <summary>
/// The names input goes by. Game keys are what scene data binds buttons to ("J", "Back", "Pad.A"); the router
/// turns physical keys and pad buttons into them through the player's bindings. "Back" is the game's back
/// key (Escape, pad B and pad Back); the "Nav.*" keys move and press the focused button in menus.
/// </summary>
public static class KeyNames
{
    /// <summary>Game keys a gamepad sends whatever the bindings say (menus use them as shortcuts).</summary>
    public static readonly string[] Gamepad = ["Pad.A", "Pad.B", "Pad.X", "Pad.Y", "Pad.Start", "Pad.Back", "Pad.LB", "Pad.RB"];

    public static readonly string[] Named = ["Space", "Enter", "Escape", "Back", "Tab", "Left", "Right", "Up", "Down", "FocusLost"];

    /// <summary>Menu navigation: move the focus ring, press the focused button.</summary>
    public static readonly string[] Navigation = ["Nav.Up", "Nav.Down", "Nav.Left", "Nav.Right", "Nav.Confirm"];

    /// <summary>Physical gamepad buttons, as bindings and input scripts name them.</summary>
    public static readonly string[] PadButtons =
    [
        "PadA", "PadB", "PadX", "PadY", "PadLB", "PadRB", "PadLT", "PadRT", "PadL3", "PadR3",
        "PadStart", "PadBack", "PadUp", "PadDown", "PadLeft", "PadRight",
    ];

    // Before KeyboardKeys: static fields are set in the order they are written.
    static readonly string[] DigitWords = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    /// <summary>
    /// Physical keyboard keys, named as the window backend names them (letters, "One".."Zero" for the digit
    /// row, "Kp1" for the keypad, "LeftShift" ...). Bindings and input scripts use these names.
    /// </summary>
    public static readonly string[] KeyboardKeys = BuildKeyboardKeys();

    static string[] BuildKeyboardKeys()
    {
        var k = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) k.Add(c.ToString());
        k.AddRange(DigitWords);
        for (int i = 0; i <= 9; i++) k.Add("Kp" + i);
        k.AddRange(["Space", "Enter", "KpEnter", "Escape", "Tab", "Backspace", "Left", "Right", "Up", "Down",
            "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
            "Insert", "Delete", "Home", "End", "PageUp", "PageDown",
            "Comma", "Period", "Slash", "Semicolon", "Apostrophe", "Minus", "Equal", "LeftBracket", "RightBracket", "Backslash", "Grave"]);
        for (int i = 1; i <= 10; i++) k.Add("F" + i); // F11 is the fullscreen key, not bindable
        return k.ToArray();
    }

    /// <summary>The digit-row key for a digit character ("One" for '1').</summary>
    public static string DigitKey(char digit) => DigitWords[digit - '0'];

    /// <summary>True for a game key: a letter A–Z, a digit 0–9, a named key, a gamepad game key or a navigation key.</summary>
    public static bool IsKnown(string name)
    {
        if (name.Length == 1) return name[0] is (>= 'A' and <= 'Z') or (>= '0' and <= '9');
        return Array.IndexOf(Named, name) >= 0 || Array.IndexOf(Gamepad, name) >= 0 || Array.IndexOf(Navigation, name) >= 0;
    }

    public static bool IsKeyboardKey(string name) => Array.IndexOf(KeyboardKeys, name) >= 0;

    public static bool IsPadButton(string name) => Array.IndexOf(PadButtons, name) >= 0;

    /// <summary>True for a physical key or pad button (what an input script may tap through the router).</summary>
    public static bool IsPhysical(string name) => IsKeyboardKey(name) || IsPadButton(name);

    /// <summary>How a physical key or button is shown to the player: "1" for "One", "Shift", "A" for "PadA", "←".</summary>
    public static string Label(string physical)
    {
        int d = Array.IndexOf(DigitWords, physical);
        if (d >= 0) return d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (physical.StartsWith("Kp", StringComparison.Ordinal) && physical.Length == 3) return "Num" + physical[2];
        if (physical.StartsWith("Pad", StringComparison.Ordinal) && physical.Length > 3)
        {
            var rest = physical[3..];
            return rest switch { "Up" => "D-pad ↑", "Down" => "D-pad ↓", "Left" => "D-pad ←", "Right" => "D-pad →", _ => rest };
        }
        return physical switch
        {
            "Left" => "←",
            "Right" => "→",
            "Up" => "↑",
            "Down" => "↓",
            "LeftShift" => "Shift",
            "RightShift" => "R-Shift",
            "LeftControl" => "Ctrl",
            "RightControl" => "R-Ctrl",
            "LeftAlt" => "Alt",
            "RightAlt" => "R-Alt",
            "KpEnter" => "Num Enter",
            "Escape" => "Esc",
            _ => physical,
        };
    }
}
