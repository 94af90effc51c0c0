/*
 * Holds a colour as four bytes and reads it from scene data: TryRead takes arrays itself and hands
 * strings to TryParse, and both leave White in the out value when they return false.
 */
using System.Globalization;
using System.Text.Json;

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
        // Six digits put red at bit 16 and leave alpha at 255; eight put red at bit 24, so
        // "#ff800040" gives 255, 128, 0, 64.
        color = text.Length == 7
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>A colour as data writes it: "#rrggbb", "#rrggbbaa" or [r, g, b(, a)] with parts 0..255.</summary>
    public static bool TryRead(JsonElement v, out Color color)
    {
        color = White;
        if (v.ValueKind == JsonValueKind.String) return TryParse(v.GetString()!, out color);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) return false;
        Span<byte> part = stackalloc byte[4];
        // Keeps a three-part array opaque; a fourth element overwrites it.
        part[3] = 255;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The kind is checked first because TryGetInt32 throws on a non-number; 0.5 or 256
            // rejects the whole colour.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int x) || x < 0 || x > 255) return false;
            part[i++] = (byte)x;
        }
        color = new Color(part[0], part[1], part[2], part[3]);
        return true;
    }

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Alpha is written even when opaque, and TryParse reads the result back unchanged: Black gives
    /// "#000000ff".
    /// </summary>
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
