using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>The loading screen: fills its bar and opens the chosen level after 8 s of game time.</summary>
public sealed class LoadingScript : Component
{
    /// <summary>Level scenes start at this build index.</summary>
    public const int FirstLevelIndex = 12;

    public FillImage? Loadingbar;
    /// <summary>Progress, 0 at creation, capped at 1.2 (the bar is drawn full from 1).</summary>
    public float timer;

    protected override void OnCreate() => timer = 0f;

    protected override void OnFrame()
    {
        timer += Time.FrameTime * 0.15f;
        Need(Loadingbar, nameof(Loadingbar)).FillAmount = timer;
        if (timer >= 1.2f)
        {
            timer = 1.2f;
            Engine.LoadScene(LevelLockingSystem.levelCount + FirstLevelIndex);
        }
    }

    /// <summary>The player's skip (Enter, pad A): opens the chosen level now instead of after the wait.</summary>
    public void LoadNow()
    {
        timer = 1.2f;
        Need(Loadingbar, nameof(Loadingbar)).FillAmount = timer;
        Engine.LoadScene(LevelLockingSystem.levelCount + FirstLevelIndex);
    }
}
