using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A boss's second phase: once its health falls below <see cref="phaseBelow"/> (and it still lives) it walks
/// faster, winds up for less time and wakes <see cref="phaseTwo"/> — its fire launcher, holy point, a changed
/// look, summoned help. Happens once; sits on the boss body beside its <see cref="EnemyMoveScript"/>.
/// </summary>
public sealed class BossPhaseScript : Component, IContentValidated
{
    /// <summary>Health fraction under which the second phase begins.</summary>
    public float phaseBelow = 0.5f;

    /// <summary>Walking speed in the second phase; 0 keeps the first phase's.</summary>
    public float phaseSpeed;

    /// <summary>Wind-up before each strike in the second phase; 0 keeps the first phase's.</summary>
    public float phaseWindUp;

    /// <summary>Objects kept inactive in the scene data and shown when the second phase begins.</summary>
    public GameObject?[] phaseTwo = [];

    EnemyHealthScript? health;
    EnemyMoveScript? move;
    bool entered;

    /// <summary>True once the second phase has begun (for probes and tests).</summary>
    internal bool InPhaseTwo => entered;

    protected override void OnCreate()
    {
        health = GameObject.GetComponent<EnemyHealthScript>();
        move = GameObject.GetComponent<EnemyMoveScript>();
    }

    protected override void OnFrame()
    {
        if (entered) return;
        var h = health ?? throw new ConfigurationException("the boss body has no EnemyHealthScript");
        if (!(h.healthPoint < phaseBelow) || !(h.healthPoint > 0)) return;
        var m = move ?? throw new ConfigurationException("the boss body has no EnemyMoveScript");
        entered = true;
        if (phaseSpeed > 0) m.speed = phaseSpeed;
        if (phaseWindUp > 0) m.windUp = phaseWindUp;
        foreach (var o in phaseTwo) Need(o, nameof(phaseTwo)).SetActive(true);
    }

    public IEnumerable<string> Validate(ContentLibrary content)
    {
        if (!(phaseBelow > 0 && phaseBelow < 1)) yield return $"phaseBelow must lie between 0 and 1, got {phaseBelow}";
        for (int i = 0; i < phaseTwo.Length; i++)
            if (phaseTwo[i] is null) yield return $"phaseTwo[{i}] is not set";
    }
}
