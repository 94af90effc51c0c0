namespace Fivestone.Game;

/// <summary>
/// The sounds the game's components play (recipes of content/sounds.json) and the levels of the mix:
/// the hero's own sounds at full level, the world's (enemies, traps, doors) under them; the music sits
/// under both (its volume is its own).
/// </summary>
public static class SoundNames
{
    public const float Hero = 1f;
    public const float World = 0.7f;

    public const string Step = "step";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Hit = "sword_hit";
    public const string Hurt = "hurt";
    public const string HeroDown = "lose";
    public const string Stone = "stone_pickup";
    public const string Heart = "heart";
    public const string Arm = "power";
    public const string Trap = "trap";
    public const string Ball = "ball_roll";
    public const string Switch = "switch";
    public const string Door = "door";
    public const string EnemySwing = "enemy_swing";
    public const string Fireball = "fireball";
    public const string Holy = "holy";
    public const string Win = "win";
    public const string Shield = "shield";

    /// <summary>Every name above, for the content check.</summary>
    public static readonly string[] All = [Step, Jump, Land, Hit, Hurt, HeroDown, Stone, Heart, Arm, Trap, Ball, Switch, Door, EnemySwing, Fireball, Holy, Win, Shield];
}
