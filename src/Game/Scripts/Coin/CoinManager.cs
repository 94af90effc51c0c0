using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

public sealed class CoinManager : Component
{
    public static int coinValue;
    public static int killEnemy;
}
