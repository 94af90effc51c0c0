using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// The strike object: its trigger polygon is live only while the enemy strikes, and it hurts the hero
/// at most once per frame of a strike.
/// </summary>
public sealed class EnemyAttack : Component, ITriggerListener
{
    EnemyMoveScript? enemyMove;
    bool once;

    /// <summary>Health one strike takes from the hero: 0.05 for every ordinary enemy; bosses hit harder.</summary>
    public float strikeDamage = 0.05f;
    PolygonCollider2D? polyCol2D;

    protected override void OnCreate()
    {
        enemyMove = GameObject.GetComponentInParent<EnemyMoveScript>();
        polyCol2D = GameObject.GetComponent<PolygonCollider2D>();
        Collider().Enabled = false;
    }

    protected override void OnFrame()
    {
        bool a = Move().attack;
        // Re-armed every striking frame: several hero colliders entering together still deal one hit.
        if (a) once = true;
        if (a && !Collider().Enabled) Engine.Audio.Play(SoundNames.EnemySwing, SoundNames.World);
        Collider().Enabled = a;
    }

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        var obj = other.GameObject;
        if (obj.Tag != Tags.Player || !Move().attack || !once) return;
        var health = obj.GetComponent<PlayerHealthScript>()
            ?? throw new ConfigurationException($"'{obj.Path}' is tagged \"Player\" but has no PlayerHealthScript");
        health.DamagePlayerDouble(strikeDamage);
        once = false;
    }

    EnemyMoveScript Move() => enemyMove
        ?? throw new ConfigurationException("no EnemyMoveScript on the strike object or above it");

    PolygonCollider2D Collider() => polyCol2D
        ?? throw new ConfigurationException("the strike object has no PolygonCollider2D");
}
