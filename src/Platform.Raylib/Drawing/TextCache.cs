/*
 * Keeps one entry per owner object; Draw and MeasureCached both go through Get, which re-encodes
 * and remeasures only on a changed text or size.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Measured, encoded text per widget. Labels change rarely, so measuring and encoding happen only when the
/// text or size changes; an unchanged label draws without allocating.
/// </summary>
public sealed class TextCache
{
    sealed class Entry
    {
        public string Text = "";
        public float Size;
        public Vector2 Measured;
        public byte[] Utf8 = [0];
    }

    /// <summary>
    /// Compares owners by identity, so equal but distinct objects don't share an entry. Owners are
    /// held until Clear.
    /// </summary>
    readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Entries don't record the font, so call Clear after changing it or the old measurements stay
    /// in use.
    /// </summary>
    public Font Font { get; set; }

    /// <summary>
    /// Shared by measuring and drawing, so that the widths agree: size 40 gives 2.
    /// </summary>
    public static float Spacing(float size) => MathF.Max(1f, size / 20f);

    public void Clear() => _entries.Clear();

    Entry Get(object owner, string text, float size)
    {
        // The null text matches no string, which forces the first fill even for an empty text.
        if (!_entries.TryGetValue(owner, out var e)) _entries[owner] = e = new Entry { Text = null! };
        if (e.Text != text || e.Size != size)
        {
            // The extra byte stays zero and ends the string for the native calls.
            var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
            e.Utf8 = bytes;
            e.Measured = Measure(bytes, size);
            e.Text = text;
            e.Size = size;
        }
        return e;
    }

    unsafe Vector2 Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib_cs.Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    public Vector2 MeasureCached(object owner, string text, float size) => Get(owner, text, size).Measured;

    /// <summary>Draws <paramref name="text"/> aligned in a rectangle (vertically centred).</summary>
    public unsafe void Draw(object owner, string text, float size, float x, float y, float w, float h, int align, Raylib_cs.Color color)
    {
        if (text.Length == 0 || size <= 0) return;
        var e = Get(owner, text, size);
        // 0 is left, 2 is right, anything else centres; centred text that is too wide overflows
        // both sides equally.
        float tx = align switch { 0 => x, 2 => x + w - e.Measured.X, _ => x + (w - e.Measured.X) * 0.5f };
        float ty = y + (h - e.Measured.Y) * 0.5f;
        fixed (byte* p = e.Utf8)
            Raylib_cs.Raylib.DrawTextEx(Font, (sbyte*)p, new Vector2(MathF.Round(tx), MathF.Round(ty)), size, Spacing(size), color);
    }
}
