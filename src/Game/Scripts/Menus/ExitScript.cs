using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Asks before quitting: Back/Escape or a button opens the confirmation panel.</summary>
public sealed class ExitScript : Component
{
    /// <summary>Key-press event of the Back button (Escape on a keyboard).</summary>
    public const string BackKey = "Back";

    public GameObject? exitPane;

    protected override void OnCreate() => Need(exitPane, nameof(exitPane)).SetActive(false);

    protected override void OnFrame()
    {
        if (Input.WasPressed(BackKey)) Need(exitPane, nameof(exitPane)).SetActive(true);
    }

    public void ExitOn() => Need(exitPane, nameof(exitPane)).SetActive(true);

    public void ExitOff() => Need(exitPane, nameof(exitPane)).SetActive(false);

    /// <summary>Ends the application; the host saves the preferences on the way out.</summary>
    public void QuitGame() => Engine.Quit();
}
