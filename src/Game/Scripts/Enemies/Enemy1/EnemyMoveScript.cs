using System.Numerics;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Walks the enemy body, stops it within reach of the hero and starts its strikes. Runs once per
/// physics step, so the walk distance is per step and the timer grows by the step length.
/// </summary>
public sealed class EnemyMoveScript : Component
{
    GameObject? player;

    /// <summary>Walking direction: clear walks towards world −x (yaw 0), set turns to yaw 180 and walks towards +x.</summary>
    public bool pBool;

    /// <summary>A walking enemy moves 2 × speed world units per physics step.</summary>
    public float speed;

    Animator? animator;

    /// <summary>Set while a strike is in progress; read by the strike object and the ranged attacks.</summary>
    public bool attack;

    float timer;

    /// <summary>Shown while the enemy stands within reach, hidden while it walks.</summary>
    public GameObject? eyePart;

    /// <summary>Hold flag written by patrol zones: while set the enemy neither walks nor strikes.</summary>
    public bool idt;

    /// <summary>Reach: at or under this distance from the hero the enemy stops and strikes.</summary>
    public float nearAttackPoint;

    /// <summary>
    /// Seconds the enemy stands within reach (its eye part shown) before each strike: the warning a player
    /// learns to read. 0.2 for every ordinary enemy; bosses wind up longer.
    /// </summary>
    public float windUp = 0.2f;

    /// <summary>
    /// Champions turn to the hero while he is within reach, so one who slips past them is struck from behind
    /// too. Clear for every ordinary enemy: within reach it faces yaw 0, whichever side the hero is on.
    /// </summary>
    public bool faceHero;

    protected override void OnCreate()
    {
        player = Engine.FindWithTag(Tags.Player);
        animator = GameObject.GetComponent<Animator>();
        timer = 0;
        Need(eyePart, nameof(eyePart)).SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        var p = Transform.Position;
        if (Ref.IsGone(player)) throw new ConfigurationException("no object tagged \"Player\" was found when the enemy was created");
        var h = player!.Transform.Position;
        var e = Transform.LocalEulerAngles;
        var anim = animator ?? throw new ConfigurationException("the enemy body has no Animator");

        // Written before this step's decision, so the controller sees a strike one step late.
        anim.SetBool("Attack", attack);

        float dx = p.X - h.X, dy = p.Y - h.Y;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float yaw = pBool && d > nearAttackPoint ? 180f : 0f;

        if (d > nearAttackPoint && !idt)
        {
            // Turned by the rotation from before this step: a new direction takes effect one step later.
            Transform.Translate(new Vector3(-2f * speed, 0, 0));
            Transform.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
            attack = false;
            anim.SetBool("Move", true);
            timer = 0;
            Need(eyePart, nameof(eyePart)).SetActive(false);
        }
        else if (d <= nearAttackPoint && !idt)
        {
            Need(eyePart, nameof(eyePart)).SetActive(true);
            timer += Time.PhysicsStep;
            anim.SetBool("Move", false);
            Transform.LocalEulerAngles = new Vector3(e.X, faceHero && h.X > p.X ? 180f : 0f, e.Z);
            if (timer > windUp && !attack) StartSequence(AttackRoute());
        }
        else
        {
            anim.SetBool("Move", false);
            attack = false;
            timer = 0;
        }
    }

    StepSequence? _attackRoute;

    /// <summary>One strike: <see cref="attack"/> is set for 0.3 s, then the stand timer starts again from 0. Built once: a strike makes no garbage.</summary>
    StepSequence AttackRoute() => _attackRoute ??= new StepSequence()
        .Then(() => attack = true).Wait(0.3f)
        .Then(() =>
        {
            timer = 0;
            attack = false;
        });
}
