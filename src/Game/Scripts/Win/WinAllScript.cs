using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Owns the all-won flag; a scene that begins a new run clears it.</summary>
public sealed class WinAllScript : Component
{
    /// <summary>1 once the final door has been reached in this run, otherwise 0.</summary>
    public static int winValue;

    protected override void OnCreate() => winValue = 0;
}
