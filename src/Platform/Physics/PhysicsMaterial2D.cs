namespace Fivestone.Platform.Physics;

/// <summary>A material shared by reference between colliders.</summary>
public sealed class PhysicsMaterial2D
{
    /// <summary>Friction of a collider without a material, and of a new material.</summary>
    public const float DefaultFriction = 0.4f;

    float _bounciness;
    float _friction = DefaultFriction;

    public string Name { get; init; } = "";

    /// <summary>Bumped on every change so the world re-applies it to every collider that uses it.</summary>
    internal int Version { get; private set; }

    /// <summary>Bumped when any material changes, so a step without changes skips the per-collider check.</summary>
    internal static int AnyVersion => _anyVersion;
    static int _anyVersion;

    void Bump()
    {
        Version++;
        Interlocked.Increment(ref _anyVersion);
    }

    public float Bounciness
    {
        get => _bounciness;
        set { if (_bounciness.Equals(value)) return; _bounciness = value; Bump(); }
    }

    public float Friction
    {
        get => _friction;
        set { if (_friction.Equals(value)) return; _friction = value; Bump(); }
    }
}
