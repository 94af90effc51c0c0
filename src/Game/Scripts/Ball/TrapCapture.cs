using System.Numerics;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>What a catching trap does to the caught hero's body after re-parenting him.</summary>
public enum CaptureHold
{
    /// <summary>The body is left as it is (a live ball).</summary>
    Unchanged,

    /// <summary>Kinematic body and a box collider that no longer blocks (a hanging ball).</summary>
    KinematicTriggerBox,

    /// <summary>Body kind kinematic (a death zone with kinAct set).</summary>
    Kinematic,

    /// <summary>Body kind static (a death zone with kinAct clear).</summary>
    Static,
}

/// <summary>
/// The common reaction of the catching traps: the hero loses a full bar of health, becomes a child of
/// the trap (so he is carried with it) and is snapped onto the trap's point in the play plane.
/// Nothing guards a second capture: every hero collider that enters catches him again.
/// </summary>
public static class TrapCapture
{
    /// <summary>A full bar: the hero's own per-frame check turns this into a death.</summary>
    public const float Damage = 1.0f;

    /// <summary>True when the entering collider belongs to the hero body (exact, case-sensitive tag).</summary>
    public static bool IsHero(Collider2D other) => other.GameObject.Tag == Tags.Player;

    /// <summary>Runs the capture of <paramref name="hero"/> by <paramref name="trap"/>, step by step.</summary>
    public static void Capture(GameObject trap, GameObject hero, CaptureHold hold)
    {
        // Health is written directly: no hit reaction plays for a trap.
        var health = hero.GetComponent<PlayerHealthScript>()
            ?? throw new ConfigurationException($"'{hero.Path}' is tagged \"{Tags.Player}\" but has no PlayerHealthScript");
        health.healthPoint -= Damage;

        hero.Transform.SetParent(trap.Transform, keepWorld: true);

        switch (hold)
        {
            case CaptureHold.KinematicTriggerBox:
                Body(hero).IsKinematic = true;
                var box = hero.GetComponent<BoxCollider2D>()
                    ?? throw new ConfigurationException($"'{hero.Path}' has no BoxCollider2D");
                box.IsTrigger = true;
                break;
            case CaptureHold.Kinematic:
                Body(hero).BodyType = BodyType.Kinematic;
                break;
            case CaptureHold.Static:
                Body(hero).BodyType = BodyType.Static;
                break;
        }

        var at = trap.Transform.Position;
        hero.Transform.Position = new Vector3(at.X, at.Y, 0);
        trap.Engine?.Audio.Play(SoundNames.Trap, SoundNames.Hero);
    }

    static Rigidbody2D Body(GameObject hero) =>
        hero.GetComponent<Rigidbody2D>() ?? throw new ConfigurationException($"'{hero.Path}' has no Rigidbody2D");
}
