using Fivestone.Game.Tests.Flow;
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Timing;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Enemies;

/// <summary>The objects of one enemy built in code: container → body → strike, eye, hit effect, sound, bar.</summary>
internal sealed class Enemy
{
    public required GameObject Container, Body, Strike, Eye, Hit, DeadAudio;
    public required EnemyMoveScript Move;
    public required EnemyHealthScript Health;
    public required EnemyAttack Attack;
    public required Animator Anim;
    public required Rigidbody2D Rig;
    public required BoxCollider2D Box;
    public required CapsuleCollider2D Capsule;
    public required PolygonCollider2D Poly;
    public required FillImage Bar;

    public float X => Body.Transform.Position.X;
    public float Yaw => Body.Transform.LocalEulerAngles.Y;
}

/// <summary>
/// An engine with a hero stand-in and enemies. One frame is one physics step (0.02 s), so step counts
/// and times are exact. Bodies float (no gravity) and colliders the tests report by hand sit far from
/// each other, so the real contact service cannot add contacts of its own.
/// </summary>
internal sealed class EnemyWorld
{
    public const float Step = GameTime.PhysicsStepSeconds;

    public readonly Engine Engine;
    public readonly GameObject Hero;
    public readonly PlayerHealthScript HeroHealth;
    public readonly BoxCollider2D HeroBox;
    public readonly CircleCollider2D HeroHead;
    public readonly Template Effect;
    public int EffectsBuilt;

    public EnemyWorld(Vector3 heroAt)
    {
        Engine = FlowFixture.NewEngine(scene: "enemies-test");
        Hero = MakeHero(Engine, heroAt);
        HeroHealth = Hero.GetComponent<PlayerHealthScript>()!;
        HeroBox = Hero.GetComponent<BoxCollider2D>()!;
        HeroHead = Add(Hero, new CircleCollider2D { Radius = 0.1f, Offset = new Vector2(0, 0.2f) });
        Effect = new Template("death-effect", _ => { EffectsBuilt++; return new GameObject("DeathEffect"); });
    }

    public Enemy AddEnemy(string name, Vector3 at, float reach = 1f, float speed = 0.05f, bool pBool = false, bool mother = false)
    {
        var container = Engine.CreateObject(name);
        container.Transform.LocalPosition = at;
        var body = Engine.CreateObject("Body", container);
        body.Tag = "Enemy";
        var move = Add(body, new EnemyMoveScript { speed = speed, nearAttackPoint = reach, pBool = pBool });
        var health = Add(body, new EnemyHealthScript { motherEnemy = mother, healthPoint = 0.25f, effPrefab = Effect });
        var anim = body.AddComponent<Animator>();
        var rig = Add(body, new Rigidbody2D { GravityScale = 0 });
        var capsule = Add(body, new CapsuleCollider2D { Size = new Vector2(0.2f, 0.4f) });
        var box = Add(body, new BoxCollider2D { Size = new Vector2(0.2f, 0.4f) });

        // Out of the way of the hero, so only hand-reported contacts reach it.
        var strike = Engine.CreateObject("Strike", body);
        strike.Transform.LocalPosition = new Vector3(0, 40, 0);
        var poly = Add(strike, new PolygonCollider2D { IsTrigger = true });
        var attack = strike.AddComponent<EnemyAttack>();

        var eye = Engine.CreateObject("Eye", body);
        var hit = Engine.CreateObject("Hit", body);
        var audioObj = Engine.CreateObject("DeadAudio", body);
        audioObj.SetActive(false); // as scene data has it: it sounds when it is switched on
        Add(audioObj, new AudioSource { Clip = "enemy_die", PlayOnActivate = true });
        var barObj = Engine.CreateObject("Bar", body);
        Add(barObj, new Canvas { Mode = CanvasMode.World });
        var bar = barObj.AddComponent<FillImage>();

        move.eyePart = eye;
        health.bar1 = bar;
        health.enemyhitPart = hit;
        health.deadAudio = audioObj;
        return new Enemy
        {
            Container = container,
            Body = body,
            Strike = strike,
            Eye = eye,
            Hit = hit,
            DeadAudio = audioObj,
            Move = move,
            Health = health,
            Attack = attack,
            Anim = anim,
            Rig = rig,
            Box = box,
            Capsule = capsule,
            Poly = poly,
            Bar = bar,
        };
    }

    /// <summary>A patrol zone far above the action; tests report its contacts by hand.</summary>
    public (TriggerOutEnemy Zone, BoxCollider2D Gate) AddZone(string name, bool trigg, bool hold, bool withGate = true)
    {
        var zoneObj = Engine.CreateObject(name);
        zoneObj.Transform.LocalPosition = new Vector3(0, 200, 0);
        Add(zoneObj, new BoxCollider2D { IsTrigger = true });
        var zone = Add(zoneObj, new TriggerOutEnemy { trigg = trigg, holdEnemy = hold });
        BoxCollider2D gate = null!;
        if (withGate)
        {
            var gateObj = Engine.CreateObject(name + "Gate");
            gateObj.Transform.LocalPosition = new Vector3(0, 300, 0);
            gate = Add(gateObj, new BoxCollider2D());
            gate.Enabled = false;
            zone.box2DGameobject = gateObj;
        }
        return (zone, gate);
    }

    /// <summary>
    /// A floating hero body with what his health component needs to take hits: animator, the two bars
    /// and the sword and blood objects (no movement, so he cannot die cleanly; the tests never kill him).
    /// </summary>
    public static GameObject MakeHero(Engine engine, Vector3 at)
    {
        var hero = engine.CreateObject("Hero");
        hero.Tag = "Player";
        hero.Transform.LocalPosition = at;
        Add(hero, new Rigidbody2D { GravityScale = 0 });
        Add(hero, new BoxCollider2D { Size = new Vector2(0.2f, 0.2f) });
        hero.AddComponent<Animator>();
        var hud = engine.CreateObject("HeroBars");
        Add(hud, new Canvas());
        var bar1 = Add(engine.CreateObject("bar1", hud), new FillImage());
        var bar2 = Add(engine.CreateObject("bar2", hud), new FillImage());
        Add(hero, new PlayerHealthScript
        {
            bar1 = bar1,
            bar2 = bar2,
            blueSword = engine.CreateObject("blueSword", hero),
            redSword = engine.CreateObject("redSword", hero),
            bloodEff = engine.CreateObject("bloodEff", hero),
        });
        return hero;
    }

    public static T Add<T>(GameObject o, T c) where T : Component
    {
        o.AddComponent(c);
        return c;
    }

    /// <summary>Runs frames of one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Step);
    }

    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    /// <summary>Runs steps until the enemy starts a strike; returns how many steps it took.</summary>
    public int UntilStrike(Enemy e, int limit = 200)
    {
        for (int i = 1; i <= limit; i++)
        {
            Steps(1);
            if (e.Move.attack) return i;
        }
        throw new Xunit.Sdk.XunitException("the enemy never struck");
    }
}
