using System.Numerics;

namespace Fivestone.Platform.Physics;

/// <summary>
/// The physics service of one engine. Placeholder until the Aether-backed world lands: bodies keep
/// their velocity and nothing collides.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Engine _engine;

    internal PhysicsWorld(Engine engine) { _engine = engine; }

    public Vector2 Gravity { get; set; } = new(0, -20f);

    internal void AddCollider(Collider2D c) { }
    internal void RemoveCollider(Collider2D c) { }
    internal void ColliderChanged(Collider2D c) { }
    internal void AddBody(Rigidbody2D b) { }
    internal void RemoveBody(Rigidbody2D b) { }
    internal void BodyChanged(Rigidbody2D b) { }
    internal Vector2 GetVelocity(Rigidbody2D b) => b.PendingVelocity;
    internal void SetVelocity(Rigidbody2D b, Vector2 v) => b.PendingVelocity = v;
    internal void AddImpulse(Rigidbody2D b, Vector2 impulse) => b.PendingImpulse += impulse;

    /// <summary>One fixed step: push object placements to bodies, simulate, pull dynamic bodies back, deliver contacts.</summary>
    internal void Step(float dt) { _ = _engine; }

    /// <summary>After end-of-frame destruction: contacts ended by destroyed colliders are delivered here.</summary>
    internal void EndOfFrame() { }

    Dictionary<string, PhysicsMaterial2D> _materials = new(StringComparer.Ordinal);

    /// <summary>Starts a fresh set of shared materials for a scene being built; returns the old set.</summary>
    internal Dictionary<string, PhysicsMaterial2D> SwapMaterials(Dictionary<string, PhysicsMaterial2D> next)
    {
        var old = _materials;
        _materials = next;
        return old;
    }

    /// <summary>The scene's material of that name, made on first use; every collider naming it shares it.</summary>
    public PhysicsMaterial2D SharedMaterial(string name, float bounciness, float friction)
    {
        if (_materials.TryGetValue(name, out var m)) return m;
        m = new PhysicsMaterial2D { Name = name, Bounciness = bounciness, Friction = friction };
        _materials[name] = m;
        return m;
    }

    internal void Clear() { }
}
