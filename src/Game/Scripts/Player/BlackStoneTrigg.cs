/*
 * Passes a sword contact to the BlackStoneAct found at creation, whose own frame update then swaps
 * the look.
 */
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>The trigger area of a switch stone: a sword contact strikes the stone.</summary>
public class BlackStoneTrigg : Component, ITriggerListener
{
    BlackStoneAct? bStoneAct;

    protected override void OnCreate() => bStoneAct = GameObject.GetComponentInParent<BlackStoneAct>();

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (other.GameObject.Tag != Tags.Sword) return;
        Engine.Log.Write("Attack");
        // A missing stone only throws here, at the first sword contact.
        var stone = bStoneAct ?? throw new ConfigurationException($"no BlackStoneAct on '{GameObject.Path}' or above it");
        // Checked before the flag is set, so repeat contacts stay silent.
        if (!stone.once) Engine.Audio.Play(SoundNames.Switch, SoundNames.Hero);
        stone.once = true;
    }
}
