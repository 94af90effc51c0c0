using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Testing;

/// <summary>
/// Calls a component's contact hooks directly, the way the physics service delivers them, with the same
/// fault handling. For tests that check a component's reaction without setting up colliders in motion.
/// </summary>
public static class HookInvoker
{
    public static void TriggerEnter(Component c, Collider2D other) { if (c is ITriggerListener l) c.Engine.Safe(c, "OnTriggerEnter", _ => l.OnTriggerEnter(other)); }
    public static void TriggerExit(Component c, Collider2D other) { if (c is ITriggerListener l) c.Engine.Safe(c, "OnTriggerExit", _ => l.OnTriggerExit(other)); }
    public static void Collision(Component c, Collision2D contact) { if (c is ICollisionListener l) c.Engine.Safe(c, "OnCollision", _ => l.OnCollision(contact)); }
}
