using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// The pickup area of a heart, on a child of the heart object. A heart heals half the bar, or the whole
/// bar from heart upgrade 3 on; the health component caps the sum itself.
/// </summary>
public sealed class CollectableTrigger : Component, ITriggerListener
{
    public bool heartBool;

    bool taken;

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        // The hero's box and capsule both enter in the same step, and the heart only goes at the end of the
        // frame: without this it would count once per collider.
        if (taken) return;
        taken = true;
        if (heartBool)
        {
            // Read on every pickup: the store may have changed it since the level began.
            int level = Engine.Prefs.GetInt(PrefKeys.HealthItem);
            var health = other.GameObject.GetComponent<PlayerHealthScript>()
                ?? throw new ConfigurationException($"'{other.GameObject.Path}' is tagged \"Player\" but has no PlayerHealthScript");
            health.healthPoint += level > 2 ? 1.0f : 0.5f;
            Engine.Audio.Play(SoundNames.Heart, SoundNames.Hero);
        }
        var heart = GameObject.Parent
            ?? throw new ConfigurationException("a heart's pickup area belongs on a child of the heart object; this one has no parent");
        Destroy(heart);
    }
}
