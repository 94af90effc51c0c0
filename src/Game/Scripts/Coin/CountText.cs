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

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
