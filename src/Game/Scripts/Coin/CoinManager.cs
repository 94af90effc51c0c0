using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// HUD numbers: the coin count (loaded from and saved to "CoinValue"), the kill count and the score.
/// In store mode only the coin count is shown.
/// </summary>
public sealed class CoinManager : Component
{
    public static int coinValue;
    public Label? coinText;
    public static int killEnemy;
    public Label? killEnemyText;
    public Label? scoreText;
    public bool storeBool;

    protected override void OnCreate()
    {
        coinValue = Engine.Prefs.GetInt(PrefKeys.CoinValue);
    }

    protected override void OnFrame()
    {
        Need(coinText, nameof(coinText)).Text = CountText.Of(coinValue);
        Engine.Prefs.SetInt(PrefKeys.CoinValue, coinValue);
        if (storeBool) return;
        Need(killEnemyText, nameof(killEnemyText)).Text = CountText.Of(killEnemy);
        Need(scoreText, nameof(scoreText)).Text = CountText.Of(killEnemy * 100);
    }
}
