using System.Numerics;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A ball of a live group: pushed to the left every rendered frame until it catches the hero, then
/// left to roll under physics with its shared material's bounce held at 0. The material is shared, so
/// every collider using it loses its bounce too.
/// </summary>
public class EnemyBallScript : Component, ITriggerListener
{
    /// <summary>Size of the push given every frame: an impulse of (−speed, 0).</summary>
    public float speed;

    Rigidbody2D? rig2D;
    bool once;
    CircleCollider2D? circle2D;

    protected override void OnCreate()
    {
        rig2D = GameObject.GetComponent<Rigidbody2D>();
        circle2D = GameObject.GetComponent<CircleCollider2D>();
    }

    protected override void OnFrame()
    {
        if (!once)
        {
            // Per frame, not per physics step: a faster frame rate pushes harder.
            var body = rig2D ?? throw new ConfigurationException($"'{GameObject.Path}' has no Rigidbody2D");
            body.AddImpulse(new Vector2(-speed, 0));
            return;
        }
        var circle = circle2D ?? throw new ConfigurationException($"'{GameObject.Path}' has no CircleCollider2D");
        var material = circle.Material ?? throw new ConfigurationException($"the CircleCollider2D of '{GameObject.Path}' has no physics material");
        material.Bounciness = 0;
    }

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (!TrapCapture.IsHero(other)) return;
        once = true;
        TrapCapture.Capture(GameObject, other.GameObject, CaptureHold.Unchanged);
    }
}
