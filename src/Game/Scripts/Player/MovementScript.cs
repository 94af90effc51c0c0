using System.Numerics;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// The hero's controller: joystick walking (a fixed step per frame along the facing), a timed jump with
/// a little air steering, crouching, and the two sword swings that open the sword's hit window.
/// "Grounded" is a flag driven by the jump sequence and crouching, not a contact test.
/// </summary>
public sealed class MovementScript : Component
{
    Animator? animator;
    public float speed;
    Rigidbody2D? rig2D;
    public float jumpSpeed;
    bool isGrounded;
    public bool jumpping;
    public bool isCouch;
    public bool isfightOn;
    public PolygonCollider2D? swordPolyCol;
    BoxCollider2D? boxCol2D;
    public bool rightWay;
    Vector2 ax;
    public bool OffBoard;
    public GameObject? audioAttack;

    /// <summary>Frames between footsteps while walking.</summary>
    const int StepFrames = 15;
    int stepFrame;

    /// <summary>Read-only view of the grounded flag, for probes and tests.</summary>
    internal bool IsGrounded => isGrounded;

    /// <summary>Read-only view of the box size remembered at creation, for probes and tests.</summary>
    internal Vector2 StandingBoxSize => ax;

    protected override void OnCreate()
    {
        speed = 0.4f;
        animator = GameObject.GetComponent<Animator>();
        rig2D = GameObject.GetComponent<Rigidbody2D>();
        isGrounded = true;
        Sword().Enabled = false;
        boxCol2D = GameObject.GetComponent<BoxCollider2D>();
        ax = Box().Size;
        AttackSound().SetActive(false);
    }

    protected override void OnFrame()
    {
        if (OffBoard) return;
        // Paused (time scale 0): walking is a step per frame, so without this the hero walked on behind the pause menu.
        if (Time.TimeScale == 0f) return;

        var anim = Anim();
        anim.SetBool("Jump", jumpping);
        anim.SetBool("Couch", isCouch);

        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        bool walking = false;

        if (isGrounded)
        {
            if (isfightOn)
            {
                AttackSound().SetActive(true);
            }
            else
            {
                AttackSound().SetActive(false);
                var e = Transform.LocalEulerAngles;
                float yaw;
                if (h < 0) { rightWay = false; yaw = 180f; }
                else if (h > 0) { rightWay = true; yaw = 0f; }
                else yaw = e.Y;

                if (h >= 0.9f || h <= -0.9f)
                {
                    // The step uses the facing from before this frame's turn: a reversed stick
                    // still carries the hero one step the old way.
                    Transform.Translate(new Vector3(speed, 0, 0));
                    Transform.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
                    anim.SetFloat("Move", MathF.Abs(h));
                    walking = !jumpping;
                }
                else if (jumpping)
                {
                    if (h >= 0.1f)
                    {
                        Transform.Translate(new Vector3(2 * speed / 1.5f, 0, 0));
                        Body().AddImpulse(new Vector2(speed, 0));
                        Transform.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
                    }
                    else if (h <= -0.1f)
                    {
                        Transform.Translate(new Vector3(2 * speed / 1.5f, 0, 0));
                        Body().AddImpulse(new Vector2(-speed, 0));
                        Transform.LocalEulerAngles = new Vector3(e.X, yaw, e.Z);
                    }
                    else anim.SetFloat("Move", 0f);
                }
                else anim.SetFloat("Move", 0f);
            }
        }

        // Footsteps: the first at once, then one every StepFrames frames while the walk goes on.
        if (walking) { if (stepFrame++ % StepFrames == 0) Engine.Audio.Play(SoundNames.Step, SoundNames.Hero * 0.6f); }
        else stepFrame = 0;

        if (v > 0.2f && !jumpping && !isfightOn)
        {
            Body().AddImpulse(new Vector2(0, 5 * jumpSpeed));
            StartSequence(ReJump());
            jumpping = true;
            Engine.Audio.Play(SoundNames.Jump, SoundNames.Hero);
        }

        if (v < -0.9f && !isfightOn)
        {
            isGrounded = false;
            isCouch = true;
            Box().Size = Vector2.Zero;
            return;
        }

        Box().Size = ax;
        if (!jumpping) isGrounded = true;
        isCouch = false;
    }

    StepSequence? _reJump;

    /// <summary>The jump: 0.5 s with the ground flag kept, 0.8 s without, then from rest. Built once, so a jump makes no garbage.</summary>
    StepSequence ReJump() => _reJump ??= new StepSequence()
        .Then(() => jumpping = true).Wait(0.5f)
        .Then(() => isGrounded = false).Wait(0.8f)
        .Then(() =>
        {
            // Whatever the body is doing, the jump ends from rest.
            Body().Velocity = Vector2.Zero;
            isGrounded = true;
            jumpping = false;
            Engine.Audio.Play(SoundNames.Land, SoundNames.Hero * 0.8f);
        });

    /// <summary>Attack button: a swing shown as "Fight2".</summary>
    public void Attack1() => StartAttack("Fight2");

    /// <summary>The other attack button: a swing shown as "Fight1".</summary>
    public void Attack2() => StartAttack("Fight1");

    void StartAttack(string animBool)
    {
        if (OffBoard || !isGrounded || isfightOn || jumpping) return;
        if (Time.TimeScale == 0f) return; // no swing starts behind the pause menu
        Anim().SetBool(animBool, true);
        StartSequence(Fight1Anim());
        isfightOn = true;
    }

    StepSequence? _fight1Anim;

    /// <summary>The attack move: 0.2 s of wind-up, the sword's hit window for 0.25 s, then all cleared. Built once, so a swing makes no garbage.</summary>
    StepSequence Fight1Anim() => _fight1Anim ??= new StepSequence()
        .Then(() => isfightOn = true).Wait(0.2f)
        .Then(() => Sword().Enabled = true).Wait(0.25f)
        .Then(() =>
        {
            Sword().Enabled = false;
            isfightOn = false;
            var anim = Anim();
            anim.SetBool("Fight1", false);
            anim.SetBool("Fight2", false);
        });

    Animator Anim() => animator ?? throw new ConfigurationException("the hero body has no Animator");
    Rigidbody2D Body() => rig2D ?? throw new ConfigurationException("the hero body has no Rigidbody2D");
    BoxCollider2D Box() => boxCol2D ?? throw new ConfigurationException("the hero body has no BoxCollider2D");
    PolygonCollider2D Sword() => swordPolyCol ?? throw new ConfigurationException("MovementScript.swordPolyCol is not set");
    GameObject AttackSound() => audioAttack ?? throw new ConfigurationException("MovementScript.audioAttack is not set");
}
