using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>A prop that takes a full 1.0 of health from any enemy that runs into it.</summary>
public sealed class CollisionDieScript : Component, ICollisionListener
{
    void ICollisionListener.OnCollision(Collision2D contact)
    {
        var other = contact.OtherCollider;
        if (other.GameObject.Tag != Tags.Enemy) return;
        // The enemy's health sits on the object of its rigid body (for an enemy, the body itself).
        var owner = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        var health = owner.GetComponent<EnemyHealthScript>()
            ?? throw new ConfigurationException($"'{owner.Path}' touched a deadly prop but has no EnemyHealthScript");
        health.healthPoint -= 1.0f;
    }
}
