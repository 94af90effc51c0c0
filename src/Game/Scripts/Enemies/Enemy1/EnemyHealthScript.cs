using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

// filled in by the enemy work
public sealed class EnemyHealthScript : Component
{
    public float healthPoint = 1;

    public void DamageEnemy(float damagePoint) { healthPoint -= damagePoint; }
}
