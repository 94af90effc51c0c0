using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>A death zone that catches the hero on contact.</summary>
public class DeadPointScript : Component, ITriggerListener
{
    /// <summary>Body kind given to the caught hero: set → kinematic, clear → static.</summary>
    public bool kinAct;

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (TrapCapture.IsHero(other))
            TrapCapture.Capture(GameObject, other.GameObject, kinAct ? CaptureHold.Kinematic : CaptureHold.Static);
    }
}
