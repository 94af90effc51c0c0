using System.Globalization;

namespace Fivestone.Game;

/// <summary>
/// Decimal text of the small counts the HUD and the store show every frame, formatted once per value
/// so a label refresh allocates nothing.
/// </summary>
internal static class CountText
{
    const int Cached = 1024;
    static readonly string?[] Texts = new string?[Cached];

    // Larger counts (a purse of over 1,024 coins, the score in hundreds): the last few texts, per thread
    // (engines in tests run side by side).
    [ThreadStatic] static int[]? _bigValues;
    [ThreadStatic] static string?[]? _bigTexts;
    [ThreadStatic] static int _nextBig;

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return Large(value);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    static string Large(int value)
    {
        var values = _bigValues ??= new int[8];
        var texts = _bigTexts ??= new string?[8];
        for (int i = 0; i < texts.Length; i++)
            if (texts[i] is { } t && values[i] == value) return t;
        int slot = _nextBig;
        _nextBig = (slot + 1) % texts.Length;
        values[slot] = value;
        return texts[slot] = value.ToString(CultureInfo.InvariantCulture);
    }
}
