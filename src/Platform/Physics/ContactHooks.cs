namespace Fivestone.Platform.Physics;

/// <summary>
/// A component that reacts when a trigger on its object (or its object entering another's trigger)
/// begins or ends a touch. Both hooks are optional; the physics service calls them in component order.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider2D other) { }
    void OnTriggerExit(Collider2D other) { }
}

/// <summary>A component that reacts to solid contacts of its object; only such objects have their contacts tracked.</summary>
public interface ICollisionListener
{
    void OnCollision(Collision2D contact);
}
