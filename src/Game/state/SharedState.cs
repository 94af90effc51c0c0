namespace Fivestone.Game;

/// <summary>
/// The process-wide shared values live as static fields of their owner components (for example
/// <see cref="CoinManager.coinValue"/>); this helper only puts them all back to 0, as at application start.
/// </summary>
public static class SharedState
{
    public static void ResetAll()
    {
        CoinManager.coinValue = 0;
        CoinManager.killEnemy = 0;
        LevelCollectPoint.collectBl = 0;
        LevelCollectPoint.collectRe = 0;
        LevelCollectPoint.collectYe = 0;
        LevelCollectPoint.collectBr = 0;
        LevelCollectPoint.collectGr = 0;
        CollectScript.cPoint = 0;
        LevelLockingSystem.LevelNo = 0;
        LevelLockingSystem.levelCount = 0;
        CharacterSelectionScript.charCount = 0;
        WinAllScript.winValue = 0;
    }
}
