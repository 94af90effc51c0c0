/*
 * Gives the player tests one ready hero scene and the means to drive it: Stick sets the input
 * axes, Frames advances the engine in fixed steps, and the public fields expose each component for
 * checking. The constructor assigns the references right after adding the components and runs no
 * frame itself. The controller and health component do their starting work in the first frame, so
 * a test can still change or clear fields before calling Frames. The rig owns its engine, and
 * disposing the rig disposes it.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Player;

/// <summary>
/// A hero body built in code the way the hero template builds it: rigid body, box and capsule,
/// animator, controller and health, a sword child with its trigger, the sound, sword looks, blood and
/// the two bars. Gravity is off so the body stays where the controller puts it.
/// </summary>
internal sealed class HeroRig : IDisposable
{
    /// <summary>
    /// At this step 12 frames make 0.2 s and 30 make 0.5 s, which is how the tests turn times into
    /// frame counts.
    /// </summary>
    public const float Dt = 1f / 60f;

    public readonly Engine Engine = new();
    public readonly GameObject Hero;
    public readonly Rigidbody2D Body;
    public readonly BoxCollider2D Box;
    public readonly CapsuleCollider2D Capsule;
    public readonly Animator Anim;
    public readonly MovementScript Move;
    /// <summary>
    /// Null when the rig is built with withHealth false; tests that use it rely on the default.
    /// </summary>
    public readonly PlayerHealthScript? Health;
    public readonly GameObject Sword;
    public readonly PolygonCollider2D SwordCol;
    public readonly PlayerAttackScript Attack;
    public readonly GameObject AudioAttack;
    public readonly AudioSource Swing;
    public readonly GameObject BlueSword, RedSword, BloodEff;
    public readonly FillImage Bar1, Bar2;
    /// <summary>
    /// Filled by the templates in the order they are used, so it proves both the number of spawns
    /// and their sequence.
    /// </summary>
    public readonly List<string> Spawned = new();

    public static readonly Vector2 StandingBox = new(0.9f, 2.9f);

    public HeroRig(bool withHealth = true, bool withDieEff = true)
    {
        // The reset is static and not tied to this engine, so it runs before the scene and its
        // components exist.
        SharedState.ResetAll();
        Engine.NewScene("hero test");
        Hero = Engine.CreateObject("Hero");
        Hero.Tag = "Player";
        Body = Hero.AddComponent<Rigidbody2D>();
        Body.GravityScale = 0;
        // Impulses are divided by this mass: a jump of 5 * 5.5 gives an upward speed of 13.75, and
        // an air push of 0.4 gives 0.2.
        Body.Mass = 2;
        Box = Hero.AddComponent<BoxCollider2D>();
        Box.Size = StandingBox;
        Capsule = Hero.AddComponent<CapsuleCollider2D>();
        Capsule.Size = new Vector2(1f, 1.6f);
        Anim = Hero.AddComponent<Animator>();
        Move = Hero.AddComponent<MovementScript>();
        Move.jumpSpeed = 5.5f;
        Move.rightWay = true;

        Sword = Engine.CreateObject("Sword", Hero);
        Sword.Tag = "Sword";
        SwordCol = Sword.AddComponent<PolygonCollider2D>();
        SwordCol.IsTrigger = true;
        Attack = Sword.AddComponent<PlayerAttackScript>();
        Move.swordPolyCol = SwordCol;

        AudioAttack = Engine.CreateObject("audioAttack", Hero);
        Swing = AudioAttack.AddComponent<AudioSource>();
        Swing.Clip = "sword_swing";
        // The controller starts the sound by activating its object, so this setting is what makes
        // Swing.Plays count swings.
        Swing.PlayOnActivate = true;
        Move.audioAttack = AudioAttack;

        BlueSword = Engine.CreateObject("blueSword", Hero);
        RedSword = Engine.CreateObject("redSword", Hero);
        BloodEff = Engine.CreateObject("bloodEff", Hero);
        // The health component has to show the swords and hide the blood itself.
        BlueSword.SetActive(false);
        RedSword.SetActive(false);

        var hud = Engine.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        Bar1 = Engine.CreateObject("bar1", hud).AddComponent<FillImage>();
        Bar2 = Engine.CreateObject("bar2", hud).AddComponent<FillImage>();

        if (withHealth)
        {
            Health = Hero.AddComponent<PlayerHealthScript>();
            Health.bar1 = Bar1;
            Health.bar2 = Bar2;
            Health.blueSword = BlueSword;
            Health.redSword = RedSword;
            Health.bloodEff = BloodEff;
            Health.weapon1 = Counting("weapon1");
            // Null here lets a test see what death does when the effect reference is missing.
            Health.dieEff = withDieEff ? Counting("dieEff") : null;
        }
    }

    /// <summary>
    /// The factory notes the name each time a copy is made and returns a bare object, so a repeated
    /// spawn shows up as a repeated name.
    /// </summary>
    Template Counting(string name) => new(name, _ =>
    {
        Spawned.Add(name);
        return new GameObject(name);
    });

    public float X => Hero.Transform.Position.X;
    /// <summary>
    /// Facing in degrees: 0 is right, 180 is left.
    /// </summary>
    public float Yaw => Hero.Transform.LocalEulerAngles.Y;

    /// <summary>
    /// Both axes are written on each call and keep their values until the next one. Stick(-1) after
    /// Stick(0, 1) therefore also releases the jump.
    /// </summary>
    public void Stick(float h, float v = 0)
    {
        Engine.Input.SetAxis("test", "Horizontal", h);
        Engine.Input.SetAxis("test", "Vertical", v);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Dt);
    }

    /// <summary>
    /// Looks through the top level of the scene only and skips destroyed objects; returns the first
    /// match, or null.
    /// </summary>
    public GameObject? Root(string name)
    {
        foreach (var r in Engine.Scene!.RootObjects)
            if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    public void Dispose() => Engine.Dispose();
}
