using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Physics;

/// <summary>
/// A solid contact as reported to a component at its beginning: the other collider, the object it belongs
/// to, and where and in which direction the two meet. The physics world reuses one object for every
/// report, so it is valid during the hook only: copy what you need to keep.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal) =>
        Set(collider, otherCollider, point, normal);

    internal Collision2D Set(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        return this;
    }

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; private set; } = null!;
    public Collider2D OtherCollider { get; private set; } = null!;

    /// <summary>The other side's rigid body, or null when its collider is static.</summary>
    public Rigidbody2D? Rigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>The object that carries the other side's rigid body, or the other collider's own object without one.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? OtherCollider.GameObject;

    /// <summary>World point of the contact (the middle of the two points of a face contact).</summary>
    public Vector2 Point { get; private set; }

    /// <summary>Unit normal pointing from the other collider towards this side's collider.</summary>
    public Vector2 Normal { get; private set; }
}
