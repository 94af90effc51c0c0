using System.Globalization;

namespace Fivestone.Platform.Rendering;

/// <summary>An 8-bit RGBA colour. Scene files write it as "#rrggbb", "#rrggbbaa" or [r, g, b, a] in 0..255.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static bool TryParse(string text, out Color color)
    {
        color = White;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        color = text.Length == 7
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Color WithAlpha(byte a) => this with { A = a };

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
