using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>A trigger area that releases one ball when the hero walks in.</summary>
public class BallTrigg : Component, ITriggerListener
{
    /// <summary>The ball to release (carries <see cref="BallForwardMovementScript"/>).</summary>
    public GameObject? ball;

    protected override void OnCreate() => Ball().SetActive(false);

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        // Later entries activate it again, which changes nothing once it rolls.
        if (TrapCapture.IsHero(other)) Ball().SetActive(true);
    }

    GameObject Ball() => Ref.IsGone(ball) ? throw new ConfigurationException("ball is not set") : ball!;
}
