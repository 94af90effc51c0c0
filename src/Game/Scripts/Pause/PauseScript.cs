using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Pauses a level: while paused it shows the pause screen and holds the time scale at 0.</summary>
public sealed class PauseScript : Component
{
    public GameObject? pauseCanvas;
    public bool pausedOn;

    protected override void OnCreate() => Need(pauseCanvas, nameof(pauseCanvas)).SetActive(false);

    protected override void OnFrame()
    {
        if (pausedOn)
        {
            // Screen first: without a pause screen the game is not frozen behind the player's back.
            Need(pauseCanvas, nameof(pauseCanvas)).SetActive(true);
            Time.TimeScale = 0f;
        }
        else
        {
            // Time first: even without a pause screen the game gets going again.
            Time.TimeScale = 1f;
            Need(pauseCanvas, nameof(pauseCanvas)).SetActive(false);
        }
    }

    public void PausedClicked() => pausedOn = true;

    public void ResumeClicked() => pausedOn = false;
}
