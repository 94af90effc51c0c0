using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A level prop: spikes at the bottom of a pit. The hero is struck when he falls in and again every
/// <see cref="repeatSeconds"/> while he stays, so a pit he does not jump out of kills him.
/// </summary>
public sealed class SpikePitProp : Component, ITriggerListener
{
    public float damagePoint = 0.35f;
    public float repeatSeconds = 0.6f;

    // The hero body has two colliders (box and capsule); he is inside while either one is.
    readonly List<Collider2D> inside = new();
    PlayerHealthScript? victim;
    float untilNext;

    /// <summary>Number of hero colliders in the pit now (for probes and tests).</summary>
    internal int CollidersInside => inside.Count;

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (other.GameObject.Tag != Tags.Player || inside.Contains(other)) return;
        inside.Add(other);
        if (inside.Count > 1) return;
        victim = other.GameObject.GetComponent<PlayerHealthScript>()
            ?? throw new ConfigurationException($"'{other.GameObject.Path}' is tagged \"Player\" but has no PlayerHealthScript");
        victim.DamagePlayerDouble(damagePoint);
        untilNext = repeatSeconds;
    }

    void ITriggerListener.OnTriggerExit(Collider2D other)
    {
        inside.Remove(other);
        if (inside.Count == 0) victim = null;
    }

    protected override void OnFrame()
    {
        if (victim is null || Ref.IsGone(victim)) return;
        // No more strikes on a dead hero: the blood would keep flashing on the body.
        if (!(victim.healthPoint > 0f)) return;
        untilNext -= Time.FrameTime;
        if (untilNext > 0f) return;
        untilNext += repeatSeconds;
        victim.DamagePlayerDouble(damagePoint);
    }
}
