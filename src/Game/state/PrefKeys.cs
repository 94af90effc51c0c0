namespace Fivestone.Game;

/// <summary>The preference keys the game reads and writes, exactly as saved.</summary>
public static class PrefKeys
{
    public const string CoinValue = "CoinValue";
    public const string LevelNo = "LevelNo";
    public const string HealthItem = "HealthItem";
    public const string SwordItem = "SwordItem";
    public const string BlueStone = "BlueStone";
    public const string RedStone = "RedStone";
    public const string YellowStone = "YellowStone";
    public const string BrownStone = "BrownStone";
    public const string GreenStone = "GreenStone";

    /// <summary>The hero chosen last: 0 never chosen, 1 Azvor, 2 Rudane (pre-selects him and enables Continue).</summary>
    public const string LastHero = "LastHero";

    /// <summary>The seven upgrade keys a store entry may sell.</summary>
    public static readonly string[] Upgrades = [HealthItem, SwordItem, BlueStone, RedStone, YellowStone, BrownStone, GreenStone];
}
