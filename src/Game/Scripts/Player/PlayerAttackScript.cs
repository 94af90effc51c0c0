using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Turns a contact between a hero's weapon (the sword or a stone burst) and an enemy body into damage.
/// Upgrade levels are read at each hit so a store purchase counts from the next swing. A latch allows
/// one hit until an enemy leaves the trigger area again (closing the sword collider does that).
/// </summary>
public sealed class PlayerAttackScript : Component, ITriggerListener
{
    bool once;
    public bool powerAttack;
    public bool blPoint;
    public bool rePoint;
    public bool yePoint;
    public bool brPoint;
    public bool grPoint;

    /// <summary>True while the latch is closed (for probes and tests).</summary>
    internal bool LatchClosed => once;

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        var target = other.GameObject;
        if (target.Tag != Tags.Enemy || once) return;
        if (!powerAttack)
        {
            int u = Engine.Prefs.GetInt(PrefKeys.SwordItem);
            Health(target).DamageEnemy(u > 2 ? 0.5f : 0.3f);
        }
        else
        {
            if (blPoint) StoneHit(target, PrefKeys.BlueStone, 0.5f);
            if (rePoint) StoneHit(target, PrefKeys.RedStone, 1.0f);
            if (yePoint) StoneHit(target, PrefKeys.YellowStone, 0.5f);
            if (brPoint) StoneHit(target, PrefKeys.BrownStone, 1.0f);
            if (grPoint) StoneHit(target, PrefKeys.GreenStone, 0.5f);
        }
        once = true;
    }

    void ITriggerListener.OnTriggerExit(Collider2D other)
    {
        if (other.GameObject.Tag == Tags.Enemy) once = false;
    }

    void StoneHit(GameObject target, string key, float lowLevelDamage)
    {
        Engine.Log.Write(CountText.Of(Engine.Prefs.GetInt(key)));
        int u = Engine.Prefs.GetInt(key);
        Health(target).DamageEnemy(u > 2 ? 1.0f : lowLevelDamage);
    }

    static EnemyHealthScript Health(GameObject target) =>
        target.GetComponent<EnemyHealthScript>()
        ?? throw new ConfigurationException($"'{target.Path}' is tagged \"Enemy\" but has no EnemyHealthScript");
}
