using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Physics;

/// <summary>Base of all 2-D colliders. Belongs to the nearest rigid body at or above its object; static without one.</summary>
public abstract class Collider2D : Component
{
    bool _isTrigger;
    Vector2 _offset;
    PhysicsMaterial2D? _material;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>Shared material: changing its bounciness changes every collider that uses it.</summary>
    public PhysicsMaterial2D? Material
    {
        get => _material;
        set { _material = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>Set by the physics world; it rebuilds this collider's shapes before the next step.</summary>
    internal bool ShapeDirty { get; set; } = true;

    internal object? PhysicsHandle { get; set; }

    protected void ShapeChanged()
    {
        ShapeDirty = true;
        if (GameObject?.Engine is { } e) e.Physics.ColliderChanged(this);
    }

    protected internal override void OnEnabledChanged()
    {
        if (GameObject?.Engine is { } e) e.Physics.ColliderChanged(this);
    }

    protected internal override void OnAttached() => Engine.Physics.AddCollider(this);
    protected internal override void OnActiveChanged(bool activeInHierarchy) => Engine.Physics.ColliderChanged(this);
    protected internal override void OnRemoved() => Engine.Physics.RemoveCollider(this);
    protected internal override void OnParentChanged() => Engine.Physics.ColliderChanged(this);
}
