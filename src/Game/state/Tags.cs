namespace Fivestone.Game;

/// <summary>The object tags the game looks for, exactly as the scene data writes them.</summary>
public static class Tags
{
    /// <summary>The hero body.</summary>
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    /// <summary>The hero's sword trigger.</summary>
    public const string Sword = "Sword";
    /// <summary>The level HUD canvas.</summary>
    public const string Canv = "Canv";
}
