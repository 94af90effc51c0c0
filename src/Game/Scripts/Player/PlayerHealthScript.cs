using Fivestone.Platform.Animation;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// The hero's health and mana (1 = full), their two bars, the hit reaction and the death. Other
/// components add to or subtract from <see cref="healthPoint"/> directly; this one clamps the result
/// once per frame and starts the death from that check, never from the hit itself.
/// </summary>
public sealed class PlayerHealthScript : Component
{
    public float healthPoint;
    public FillImage? bar1;
    public FillImage? bar2;
    MovementScript? movement;
    CapsuleCollider2D? capCollider2D;
    bool once;
    Animator? anim;
    public GameObject? blueSword;
    public GameObject? redSword;
    public Template? weapon1;
    public GameObject? bloodEff;
    public Template? dieEff;
    public float manazPoint;
    bool manazEnd;

    /// <summary>True once the death spawns have happened (for probes and tests).</summary>
    internal bool DeathSpawned => once;

    protected override void OnCreate()
    {
        healthPoint = 1f;
        movement = GameObject.GetComponent<MovementScript>();
        capCollider2D = GameObject.GetComponent<CapsuleCollider2D>();
        anim = GameObject.GetComponent<Animator>();
        Need(blueSword, nameof(blueSword)).SetActive(true);
        Need(redSword, nameof(redSword)).SetActive(true);
        Need(bloodEff, nameof(bloodEff)).SetActive(false);
        manazPoint = 1f;
        // Hits close together each run their own copy (five at once seen in play): made now, not in the fight.
        PrepareSequence(StopMove(), 6);
    }

    protected override void OnFrame()
    {
        Need(bar1, nameof(bar1)).FillAmount = healthPoint;
        // "Not above 0" also catches NaN, so a broken value ends in death rather than an immortal hero.
        if (!(healthPoint > 0f))
        {
            healthPoint = 0f;
            Death();
        }
        if (healthPoint > 1f) healthPoint = 1f;

        Need(bar2, nameof(bar2)).FillAmount = manazPoint;
        float regen = Time.FrameTime * 0.1f;
        if (manazEnd) manazPoint = 0f;
        else if (manazPoint < 0f) manazPoint = 0f + regen;
        else if (manazPoint > 1f) manazPoint = 1f;
        else if (manazPoint < 1f) manazPoint += regen;
    }

    /// <summary>Lowers health; nothing else.</summary>
    public void DamagePlayer(float damagePoint)
    {
        healthPoint -= damagePoint;
    }

    /// <summary>A hit with reaction: health and five times as much mana, the "Hit" trigger and the blood effect.</summary>
    public void DamagePlayerDouble(float damagePoint)
    {
        healthPoint -= damagePoint;
        manazPoint -= 5f * damagePoint;
        Anim().SetTrigger("Hit");
        StartSequence(StopMove());
        Engine.Audio.Play(SoundNames.Hurt, SoundNames.Hero);
        // Drawing only: the hurt flash and a jolt of the screen.
        Engine.Effects.Flash(GameObject, 0.18f);
        Engine.Effects.Shake(0.35f + damagePoint);
    }

    StepSequence? _stopMove;

    // Built once: a hit on its own makes no garbage (hits during it run their own copies, as before).
    StepSequence StopMove() => _stopMove ??= new StepSequence()
        .Wait(0.2f)
        .Then(() => Need(bloodEff, nameof(bloodEff)).SetActive(true)).Wait(0.8f)
        .Then(() => Need(bloodEff, nameof(bloodEff)).SetActive(false));

    void Death()
    {
        var m = movement ?? throw new ConfigurationException("the hero body has no MovementScript");
        m.Enabled = false;
        manazEnd = true;
        var cap = capCollider2D ?? throw new ConfigurationException("the hero body has no CapsuleCollider2D");
        cap.IsTrigger = true;
        Anim().SetTrigger("Die");
        Need(blueSword, nameof(blueSword)).SetActive(false);
        Need(redSword, nameof(redSword)).SetActive(false);
        if (!once)
        {
            // Both templates are checked first: a missing death effect must not leave a weapon spawned
            // on every dead frame while the latch never closes.
            var weapon = Need(weapon1, nameof(weapon1));
            var effect = Need(dieEff, nameof(dieEff));
            var position = Transform.Position;
            var euler = Transform.EulerAngles;
            Spawn(weapon, position, euler);
            Spawn(effect, position, euler);
            once = true;
            Engine.Audio.Play(SoundNames.HeroDown, SoundNames.Hero);
        }
    }

    Animator Anim() => anim ?? throw new ConfigurationException("the hero body has no Animator");
}
