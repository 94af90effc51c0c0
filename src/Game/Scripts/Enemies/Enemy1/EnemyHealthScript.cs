using System.Numerics;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// The enemy's health (1 is full), its bar, the hit flash and its death: freeze, count the kill, play
/// the death animation and sound, leave an effect and remove the whole enemy container 2.2 s later.
/// Hits only lower the value; the per-frame check is what starts the death.
/// </summary>
public sealed class EnemyHealthScript : Component, IContentValidated
{
    /// <summary>Health fraction; 1 at creation whatever the scene data holds.</summary>
    public float healthPoint;

    public FillImage? bar1;

    EnemyMoveScript? enemyMove;
    EnemyAttack? enemyAttack;
    BoxCollider2D? box2D;
    Animator? eAnim;

    /// <summary>Hit effect, shown for 0.3 s after each sword hit.</summary>
    public GameObject? enemyhitPart;

    /// <summary>Left where the enemy stands 1 s into its death.</summary>
    public Template? effPrefab;

    bool once;
    Rigidbody2D? rig2D;

    /// <summary>Death sound: an inactive object whose audio plays when it is activated.</summary>
    public GameObject? deadAudio;

    /// <summary>A mother enemy never dies from damage: at or below 0.3 it is refilled to 1.</summary>
    public bool motherEnemy;

    /// <summary>
    /// How many times a hit's worth the body can take: every hit is divided by it. 1 (the default) leaves
    /// a hit as it is; bosses and mini-bosses set more so they outlast a grunt.
    /// </summary>
    public float toughness = 1f;

    protected override void OnCreate()
    {
        enemyMove = GameObject.GetComponent<EnemyMoveScript>();
        enemyAttack = GameObject.GetComponentInChildren<EnemyAttack>();
        box2D = GameObject.GetComponent<BoxCollider2D>();
        eAnim = GameObject.GetComponent<Animator>();
        healthPoint = 1;
        Need(enemyhitPart, nameof(enemyhitPart)).SetActive(false);
        rig2D = GameObject.GetComponent<Rigidbody2D>();
        Need(deadAudio, nameof(deadAudio)).SetActive(false);
        // Made now, so an enemy's first hits (two overlapping seen) make nothing in the fight.
        PrepareSequence(HitEFf(), 3);
    }

    protected override void OnFrame()
    {
        // The bar shows the value this frame found, before the corrections below.
        (bar1 ?? throw new ConfigurationException("EnemyHealthScript.bar1 is not set")).FillAmount = healthPoint;
        if (motherEnemy)
        {
            if (healthPoint <= 0.3f)
            {
                healthPoint = 1;
                Engine.Audio.Play(SoundNames.Shield, SoundNames.World);
            }
        }
        else if (healthPoint <= 0)
        {
            healthPoint = 0;
            Death();
        }
    }

    /// <summary>A sword hit: lowers health and flashes the hit effect.</summary>
    public void DamageEnemy(float damagePoint)
    {
        healthPoint -= Scaled(damagePoint);
        Need(enemyhitPart, nameof(enemyhitPart)).SetActive(true);
        StartSequence(HitEFf());
        Engine.Audio.Play(SoundNames.Hit, SoundNames.Hero);
        Feedback(damagePoint, Engine.FindWithTag(Tags.Player));
    }

    /// <summary>Lowers health and nothing else (for buttons and animation events).</summary>
    public void DamageEnemyHavy(float damagePoint)
    {
        healthPoint -= Scaled(damagePoint);
        Feedback(damagePoint * 1.5f, null);
    }

    // Drawing only (shake, held pose, flash, sparks): a tougher body makes a heavier blow.
    void Feedback(float weight, GameObject? hitter)
    {
        var p = Transform.Position;
        float side = hitter != null && hitter.Transform.Position.X > p.X ? 0.45f : -0.45f;
        Engine.Effects.Hit(GameObject.Parent ?? GameObject, hitter, new Vector2(p.X + side, p.Y + 0.4f), weight * MathF.Min(2f, MathF.Sqrt(toughness)));
    }

    // Exactly the hit when toughness is 1, so ordinary enemies lose what they always lost.
    float Scaled(float damagePoint) => toughness == 1f ? damagePoint : damagePoint / toughness;

    /// <summary>Begins the death once; later calls do nothing.</summary>
    public void Death()
    {
        if (once) return;
        (enemyMove ?? throw new ConfigurationException("the enemy body has no EnemyMoveScript")).Enabled = false;
        (enemyAttack ?? throw new ConfigurationException("no EnemyAttack on the enemy body or below it")).Enabled = false;
        var rig = rig2D ?? throw new ConfigurationException("the enemy body has no Rigidbody2D");
        rig.IsKinematic = true;
        (box2D ?? throw new ConfigurationException("the enemy body has no BoxCollider2D")).IsTrigger = true;
        if (CoinManager.killEnemy < int.MaxValue) CoinManager.killEnemy++;
        StartSequence(EnDEnemy());
        once = true;
    }

    StepSequence? _hitEFf;

    /// <summary>Each hit runs its own copy, so the earliest pending one hides the effect. Built once: a hit on its own makes no garbage.</summary>
    StepSequence HitEFf() => _hitEFf ??= new StepSequence()
        .Wait(0.3f)
        .Then(() => Need(enemyhitPart, nameof(enemyhitPart)).SetActive(false));

    /// <summary>The 2.2 s from death to the removal of the enemy container.</summary>
    IEnumerator<float> EnDEnemy()
    {
        yield return 0.5f;
        (eAnim ?? throw new ConfigurationException("the enemy body has no Animator")).SetTrigger("Die");
        // Drawing only: the fallen body fades away before the container goes.
        Engine.Effects.FadeOut(GameObject.Parent ?? GameObject, 0.6f, 1.0f);
        Need(deadAudio, nameof(deadAudio)).SetActive(true);
        yield return 0.5f;
        var effect = effPrefab ?? throw new ConfigurationException("EnemyHealthScript.effPrefab is not set");
        Spawn(effect, Transform.Position, Transform.EulerAngles);
        yield return 1.2f;
        var container = GameObject.Parent
            ?? throw new ConfigurationException($"enemy body '{GameObject.Path}' has no enemy container to remove");
        Destroy(container);
    }

    /// <summary>Scene data must give every enemy its bar, effects and sound; without a death effect the body would never be removed.</summary>
    public IEnumerable<string> Validate(ContentLibrary content)
    {
        if (bar1 is null) yield return "bar1 is not set (the enemy's health bar FillImage)";
        if (enemyhitPart is null) yield return "enemyhitPart is not set (the hit effect object)";
        if (deadAudio is null) yield return "deadAudio is not set (the death-sound object)";
        if (!(toughness > 0)) yield return $"toughness must be above 0, got {toughness}";
        if (effPrefab is null) yield return "effPrefab is not set (the death-effect template; without it the enemy is never removed)";
    }
}
