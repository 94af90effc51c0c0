using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>A trigger area that swaps a resting group of balls for a live group when the hero walks in.</summary>
public class BallTriggerScript : Component, ITriggerListener
{
    /// <summary>The live group (each ball with <see cref="EnemyBallScript"/>); hidden until the hero enters.</summary>
    public GameObject? ballgroup;

    /// <summary>The resting look-alike group; shown until the hero enters.</summary>
    public GameObject? ballgroupClone;

    protected override void OnCreate()
    {
        Need(ballgroup, nameof(ballgroup)).SetActive(false);
        Need(ballgroupClone, nameof(ballgroupClone)).SetActive(true);
    }

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (!TrapCapture.IsHero(other)) return;
        bool released = !Need(ballgroup, nameof(ballgroup)).ActiveSelf;
        Need(ballgroup, nameof(ballgroup)).SetActive(true);
        Need(ballgroupClone, nameof(ballgroupClone)).SetActive(false);
        if (released) Engine.Audio.Play(SoundNames.Ball, SoundNames.World);
    }
}
