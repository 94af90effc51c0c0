using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Physics;

/// <summary>A solid contact as reported to a component: the other collider, its object and the contact point.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 point, Vector2 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
    }

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
    public GameObject GameObject => OtherCollider.GameObject;
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
}
