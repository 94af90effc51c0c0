namespace Fivestone.Platform.Input;

/// <summary>
/// The key and gamepad-button names the game understands. Scene data binds buttons to these names; the
/// window backend turns device events into them. "Back" is the game's back key (Escape and gamepad Back).
/// </summary>
public static class KeyNames
{
    public static readonly string[] Gamepad = ["Pad.A", "Pad.B", "Pad.X", "Pad.Y", "Pad.Start", "Pad.Back", "Pad.LB", "Pad.RB"];

    public static readonly string[] Named = ["Space", "Enter", "Escape", "Back", "Tab", "Left", "Right", "Up", "Down"];

    /// <summary>True for a letter A–Z, a digit 0–9, a named key or a gamepad button.</summary>
    public static bool IsKnown(string name)
    {
        if (name.Length == 1) return name[0] is (>= 'A' and <= 'Z') or (>= '0' and <= '9');
        return Array.IndexOf(Named, name) >= 0 || Array.IndexOf(Gamepad, name) >= 0;
    }
}
