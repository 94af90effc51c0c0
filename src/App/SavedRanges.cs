using Fivestone.Game;
using Fivestone.Platform.Content;
using Fivestone.Platform.Preferences;

namespace Fivestone.App;

/// <summary>The meaningful range of each saved key, for bringing a hand-edited or damaged value back inside on load.</summary>
public static class SavedRanges
{
    /// <summary>Level n is build index FirstLevelIndex + n (index 12 itself opens when no level was chosen).</summary>
    public const int FirstLevelIndex = 12;
    public const int MaxUpgradeLevel = 5;

    public static Dictionary<string, KeyRange> For(ContentLibrary content)
    {
        int levels = Math.Max(0, content.BuildList.Count - 1 - FirstLevelIndex);
        var r = new Dictionary<string, KeyRange>(StringComparer.Ordinal)
        {
            [PrefKeys.CoinValue] = new(0, int.MaxValue),
            [PrefKeys.LevelNo] = new(0, levels),
            [PrefKeys.LastHero] = new(0, HeroPreselect.Rudane),
        };
        foreach (var k in PrefKeys.Upgrades) r[k] = new(0, MaxUpgradeLevel);
        return r;
    }
}
