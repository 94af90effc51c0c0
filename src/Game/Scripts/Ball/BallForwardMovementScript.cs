using System.Numerics;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A released ball: one push to the left when it comes to life, then physics alone rolls it. A ball
/// held inactive since the level loaded comes to life when it is first activated, so the push comes
/// at its release.
/// </summary>
public class BallForwardMovementScript : Component
{
    Rigidbody2D? rig2D;

    /// <summary>Size of the single push: an impulse of (−speed, 0).</summary>
    public float speed;

    protected override void OnCreate()
    {
        rig2D = GameObject.GetComponent<Rigidbody2D>()
            ?? throw new ConfigurationException($"'{GameObject.Path}' has no Rigidbody2D");
        rig2D.AddImpulse(new Vector2(-speed, 0));
        Engine.Audio.Play(SoundNames.Ball, SoundNames.World);
    }
}
