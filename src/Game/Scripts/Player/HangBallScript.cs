using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>A hanging ball that catches the hero on contact; its swing comes from its own animation.</summary>
public class HangBallScript : Component, ITriggerListener
{
    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (TrapCapture.IsHero(other)) TrapCapture.Capture(GameObject, other.GameObject, CaptureHold.KinematicTriggerBox);
    }
}
