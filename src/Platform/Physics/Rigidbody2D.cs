using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Physics;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// A rigid body. Dynamic bodies move their object after each physics step; kinematic and static
/// bodies follow their object. Writing the object's position moves the body there.
/// </summary>
public sealed class Rigidbody2D : Component
{
    BodyType _bodyType = BodyType.Dynamic;

    public BodyType BodyType
    {
        get => _bodyType;
        set { if (_bodyType == value) return; _bodyType = value; Changed(); }
    }

    /// <summary>True for a kinematic body; setting it false makes the body dynamic.</summary>
    public bool IsKinematic
    {
        get => _bodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public bool FreezeRotation { get; set; } = true;
    public float LinearDamping { get; set; }

    /// <summary>Continuous collision against other moving bodies, for fast objects.</summary>
    public bool IsBullet { get; set; }

    internal Vector2 PendingVelocity;
    internal bool VelocityWritten;
    internal Vector2 PendingImpulse;
    internal object? PhysicsHandle { get; set; }

    public Vector2 Velocity
    {
        get => GameObject?.Engine is { } e ? e.Physics.GetVelocity(this) : PendingVelocity;
        set
        {
            if (GameObject?.Engine is { } e) e.Physics.SetVelocity(this, value);
            else { PendingVelocity = value; VelocityWritten = true; }
        }
    }

    public void AddImpulse(Vector2 impulse)
    {
        if (GameObject?.Engine is { } e) e.Physics.AddImpulse(this, impulse);
        else PendingImpulse += impulse;
    }

    void Changed()
    {
        if (GameObject?.Engine is { } e) e.Physics.BodyChanged(this);
    }

    protected internal override void OnAttached() => Engine.Physics.AddBody(this);
    protected internal override void OnActiveChanged(bool activeInHierarchy) => Engine.Physics.BodyChanged(this);
    protected internal override void OnRemoved() => Engine.Physics.RemoveBody(this);
    protected internal override void OnParentChanged() => Engine.Physics.BodyChanged(this);
}
