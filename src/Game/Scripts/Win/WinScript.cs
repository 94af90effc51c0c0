using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Results of a won level: saves the unlock progress and shows the plain or the all-won look.</summary>
public sealed class WinScript : Component
{
    /// <summary>Shown while the all-won flag is not 1.</summary>
    public GameObject? w1;
    /// <summary>Shown while the all-won flag is 1.</summary>
    public GameObject? w2;

    protected override void OnCreate()
    {
        // Replaying an earlier level must not take back levels already unlocked: keep the higher progress.
        int saved = Engine.Prefs.GetInt(PrefKeys.LevelNo);
        Engine.Prefs.SetInt(PrefKeys.LevelNo, Math.Max(saved, LevelLockingSystem.levelCount));
    }

    protected override void OnFrame()
    {
        if (WinAllScript.winValue == 1)
        {
            Need(w1, nameof(w1)).SetActive(false);
            Need(w2, nameof(w2)).SetActive(true);
        }
        else
        {
            Need(w1, nameof(w1)).SetActive(true);
            Need(w2, nameof(w2)).SetActive(false);
        }
    }
}
