using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A patrol zone: sets the walking direction of every enemy that enters, can close a gate (a box
/// collider elsewhere) and can hold the entering enemy until it leaves.
/// </summary>
public sealed class TriggerOutEnemy : Component, ITriggerListener
{
    /// <summary>Written into <see cref="EnemyMoveScript.pBool"/> of every entering enemy.</summary>
    public bool trigg;

    /// <summary>Whether an entering enemy is held.</summary>
    public bool holdEnemy;

    /// <summary>Optional gate: enabled when an enemy enters a zone whose trigg is clear; a hold zone opens it 5 s after each hold.</summary>
    public GameObject? box2DGameobject;

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        var obj = other.GameObject;
        if (obj.Tag != Tags.Enemy) return;
        var m = obj.GetComponent<EnemyMoveScript>()
            ?? throw new ConfigurationException($"'{obj.Path}' is tagged \"Enemy\" but has no EnemyMoveScript");
        if (trigg) m.pBool = true;
        else
        {
            m.pBool = false;
            if (!Ref.IsGone(box2DGameobject)) Gate().Enabled = true;
        }
        // An enemy that is mid-strike is let through.
        if (holdEnemy && !m.attack)
        {
            m.idt = true;
            StartSequence(HoldEnemyForWhile());
        }
    }

    void ITriggerListener.OnTriggerExit(Collider2D other)
    {
        var obj = other.GameObject;
        if (obj.Tag != Tags.Enemy) return;
        var m = obj.GetComponent<EnemyMoveScript>()
            ?? throw new ConfigurationException($"'{obj.Path}' is tagged \"Enemy\" but has no EnemyMoveScript");
        m.idt = false;
    }

    /// <summary>Opens the gate again 5 s after a hold; the enemy itself stays held until it leaves the zone.</summary>
    IEnumerator<float> HoldEnemyForWhile()
    {
        yield return 5f;
        if (!Ref.IsGone(box2DGameobject)) Gate().Enabled = false;
    }

    BoxCollider2D Gate() => box2DGameobject!.GetComponent<BoxCollider2D>()
        ?? throw new ConfigurationException($"TriggerOutEnemy.box2DGameobject '{box2DGameobject.Path}' has no BoxCollider2D");
}
