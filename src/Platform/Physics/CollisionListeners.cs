using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Physics;

/// <summary>Whether a collider's object has a component with a solid-contact hook (only then are its solid contacts tracked).</summary>
internal static class CollisionListeners
{
    /// <summary>Re-reads the collider's components; called when their number changed.</summary>
    public static void Refresh(ColRec r)
    {
        var comps = r.Comps;
        r.ListenerComponentCount = comps.Count;
        bool wants = false;
        for (int i = 0; i < comps.Count && !wants; i++) wants = Listens(comps[i].GetType());
        r.WantsCollision = wants;
    }

    static bool Listens(Type t) => typeof(ICollisionListener).IsAssignableFrom(t);
}
