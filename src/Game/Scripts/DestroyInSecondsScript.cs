using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Removes its object <see cref="seconds"/> seconds of game time after its creation.</summary>
public class DestroyInSecondsScript : Component
{
    /// <summary>Lifetime in seconds of scaled game time (it stands still while the game is paused).</summary>
    public float seconds;

    protected override void OnCreate() => Destroy(GameObject, seconds);
}
