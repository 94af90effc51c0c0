using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// The pickup area of a power stone. It sits on a child of the stone object; each set flag counts the
/// stone for that colour, and the whole stone goes on the hero's touch, counted or not.
/// </summary>
public sealed class CollectTrigg : Component, ITriggerListener
{
    public bool blueStone;
    public bool redStone;
    public bool yellowStone;
    public bool brownStone;
    public bool greenStone;

    bool taken;

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        // The hero's box and capsule both enter in the same step, and the stone only goes at the end of the
        // frame: without this it would count once per collider.
        if (taken) return;
        taken = true;
        if (blueStone) LevelCollectPoint.collectBl += 1;
        if (redStone) LevelCollectPoint.collectRe += 1;
        if (yellowStone) LevelCollectPoint.collectYe += 1;
        if (brownStone) LevelCollectPoint.collectBr += 1;
        if (greenStone) LevelCollectPoint.collectGr += 1;
        var stone = GameObject.Parent
            ?? throw new ConfigurationException("a stone's pickup area belongs on a child of the stone object; this one has no parent");
        Destroy(stone);
        Engine.Audio.Play(SoundNames.Stone, SoundNames.Hero);
    }
}
