using System.Globalization;
using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Physics;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// A rigid body. Dynamic bodies move their object after each physics step; kinematic and static
/// bodies follow their object. Writing the object's position moves the body there.
/// </summary>
public sealed class Rigidbody2D : Component, IDataChecked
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

    float _mass = 1f;
    float _gravityScale = 1f;
    bool _freezeRotation = true;
    float _linearDamping;
    bool _isBullet;

    /// <summary>Mass in kilograms-like units; a value that is not positive is reported and replaced by 1.</summary>
    public float Mass
    {
        get => _mass;
        set { if (_mass.Equals(value)) return; _mass = value; Changed(); }
    }

    /// <summary>Multiplies the world's gravity for this body (0: floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { if (_gravityScale.Equals(value)) return; _gravityScale = value; Changed(); }
    }

    /// <summary>Keeps the body from turning under contacts (on by default: the characters stay upright).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation == value) return; _freezeRotation = value; Changed(); }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { if (_linearDamping.Equals(value)) return; _linearDamping = value; Changed(); }
    }

    /// <summary>Continuous collision against other moving bodies, for fast objects.</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set { if (_isBullet == value) return; _isBullet = value; Changed(); }
    }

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

    public IEnumerable<string> DataProblems()
    {
        if (!(float.IsFinite(_mass) && _mass > 0)) yield return $"Mass: expected a number above 0, got {_mass.ToString(CultureInfo.InvariantCulture)}";
    }
}
