using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>A thrown fireball (or a holy burst): hurts the hero on every contact and is gone 1 s after it appeared.</summary>
public sealed class FireBallMoveScript : Component, ITriggerListener
{
    protected override void OnCreate()
    {
        Destroy(GameObject, 1f);
    }

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        var obj = other.GameObject;
        if (obj.Tag != Tags.Player) return;
        var health = obj.GetComponent<PlayerHealthScript>()
            ?? throw new ConfigurationException($"'{obj.Path}' is tagged \"Player\" but has no PlayerHealthScript");
        health.DamagePlayerDouble(0.05f);
    }
}
