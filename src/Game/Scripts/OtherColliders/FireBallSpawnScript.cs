using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Throws a fireball in the first frame of a strike, then reloads for 2 s.</summary>
public sealed class FireBallSpawnScript : Component
{
    /// <summary>The fireball, spawned at this object's world position and rotation.</summary>
    public Template? fireball;

    EnemyMoveScript? enemyMove;
    bool attk;

    protected override void OnCreate()
    {
        enemyMove = GameObject.GetComponentInParent<EnemyMoveScript>();
    }

    protected override void OnFrame()
    {
        var move = enemyMove ?? throw new ConfigurationException("no EnemyMoveScript on the fireball spawner or above it");
        if (attk || !move.attack) return;
        Spawn(fireball ?? throw new ConfigurationException("FireBallSpawnScript.fireball is not set"),
            Transform.Position, Transform.EulerAngles);
        StartSequence(AttkOff());
        attk = true;
        Engine.Audio.Play(SoundNames.Fireball, SoundNames.World);
    }

    StepSequence? _attkOff;

    /// <summary>The reload: no new fireball for 2 s.</summary>
    StepSequence AttkOff() => _attkOff ??= new StepSequence().Wait(2f).Then(() => attk = false);
}
