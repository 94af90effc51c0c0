using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Spawns one holy burst per strike of its enemy, in the first frame that sees the strike.</summary>
public sealed class HolyPower : Component
{
    /// <summary>The burst, spawned at this object's world position and rotation.</summary>
    public Template? holyEff;

    EnemyMoveScript? enemyMove;
    bool once;

    protected override void OnCreate()
    {
        enemyMove = GameObject.GetComponentInParent<EnemyMoveScript>();
    }

    protected override void OnFrame()
    {
        var move = enemyMove ?? throw new ConfigurationException("no EnemyMoveScript on the holy power object or above it");
        if (move.attack)
        {
            if (once) return;
            Spawn(holyEff ?? throw new ConfigurationException("HolyPower.holyEff is not set"),
                Transform.Position, Transform.EulerAngles);
            once = true;
            Engine.Audio.Play(SoundNames.Holy, SoundNames.World);
        }
        else once = false;
    }
}
