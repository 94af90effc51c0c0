/*
 * Loads the level scenes/levels/vale1.json with real content into an engine and checks that the
 * hero, HUD, attack buttons and camera are wired the way the player scripts need. xUnit creates a
 * new instance of the class for each test, so the constructor gives every test its own engine and
 * freshly loaded level, and Dispose releases it. Most tests run a frame first, because the
 * components settle their starting state in that frame, and then read components or act through a
 * button click or a health change.
 */
using Fivestone.Game.Tests.Flow;
using Fivestone.Platform;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Player;

/// <summary>The hero template and the test level as shipped: the wiring the components rely on.</summary>
public sealed class HeroContentTests : IDisposable
{
    readonly Engine _engine;

    public HeroContentTests()
    {
        _engine = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        // A level that fails to load stops the test here, before a lookup in an empty scene can
        // hide the cause behind a null reference.
        Assert.True(_engine.LoadSceneNow("scenes/levels/vale1.json"));
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Searches by tag on each use and suppresses the null warning, so a level without a tagged
    /// hero fails where the result is first used.
    /// </summary>
    GameObject Hero => _engine.FindWithTag("Player")!;

    [Fact]
    public void Level_loads_and_runs_without_faults()
    {
        for (int i = 0; i < 120; i++) _engine.RunFrame();
        // Script errors are collected in Faults and do not escape RunFrame, so the frames alone
        // would pass even with a failing component.
        Assert.Equal(0, _engine.Faults.Count);
        var hero = Hero;
        Assert.NotNull(hero);
        Assert.Equal(1f, hero.GetComponent<PlayerHealthScript>()!.healthPoint);
        Assert.Equal(1f, _engine.Find("HUD/bar1")!.GetComponent<FillImage>()!.FillAmount);
    }

    [Fact]
    public void Hero_body_carries_what_its_components_look_up()
    {
        // The controller closes the sword collider and switches off the swing object in its first
        // frame; the checks on both below depend on it.
        _engine.RunFrame();
        var hero = Hero;
        Assert.NotNull(hero.GetComponent<Rigidbody2D>());
        Assert.Equal(BodyType.Dynamic, hero.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.NotNull(hero.GetComponent<BoxCollider2D>());
        Assert.NotNull(hero.GetComponent<CapsuleCollider2D>());
        Assert.Equal("hero/hero", hero.GetComponent<Animator>()!.Controller);

        var move = hero.GetComponent<MovementScript>()!;
        Assert.False(move.OffBoard || move.jumpping || move.isfightOn);
        var sword = move.swordPolyCol!.GameObject;
        Assert.Equal("Sword", sword.Tag);
        Assert.True(move.swordPolyCol.IsTrigger);
        Assert.False(move.swordPolyCol.Enabled);
        Assert.NotNull(sword.GetComponent<PlayerAttackScript>());
        Assert.False(sword.GetComponent<PlayerAttackScript>()!.powerAttack);
        Assert.False(move.audioAttack!.ActiveSelf);
        Assert.Equal("sword_swing", move.audioAttack.GetComponent<AudioSource>()!.Clip);
        Assert.Equal(0, move.audioAttack.GetComponent<AudioSource>()!.Plays);

        var health = hero.GetComponent<PlayerHealthScript>()!;
        // Same is stricter than a null check: health must hold the very bars of the HUD, or
        // changes would be drawn on something else.
        Assert.Same(_engine.Find("HUD/bar1")!.GetComponent<FillImage>(), health.bar1);
        Assert.Same(_engine.Find("HUD/bar2")!.GetComponent<FillImage>(), health.bar2);
        Assert.True(health.blueSword!.ActiveInHierarchy);
        Assert.True(health.redSword!.ActiveInHierarchy);
        Assert.False(health.bloodEff!.ActiveSelf);
        Assert.NotNull(health.weapon1);
        Assert.NotNull(health.dieEff);
    }

    /// <summary>
    /// The names cross over: Attack1 raises the animator flag Fight2, and Attack2 raises Fight1.
    /// </summary>
    [Theory]
    [InlineData("HUD/Attack1Button", "Attack1", "J", "Fight2")]
    [InlineData("HUD/Attack2Button", "Attack2", "K", "Fight1")]
    public void Attack_buttons_swing_the_sword(string path, string method, string key, string animBool)
    {
        _engine.RunFrame();
        var button = _engine.Find(path)!.GetComponent<Button>()!;
        // The pad's X and Y reach these keys through the bindings; the buttons hide with the touch controls.
        Assert.Equal([key], button.Keys);
        Assert.True(button.TouchControl);
        // Single fails for an unwired button as well as for one with two handlers, and returns the
        // one call for the checks below.
        var call = Assert.Single(button.OnClick);
        Assert.Equal(method, call.Method);
        Assert.Same(Hero.GetComponent<MovementScript>(), call.Target);

        _engine.UI.Click(button);
        // No frame runs between the click and these checks, so the handler has to set the animator
        // flag and isfightOn at once.
        Assert.True(Hero.GetComponent<Animator>()!.GetBool(animBool));
        Assert.True(Hero.GetComponent<MovementScript>()!.isfightOn);
    }

    [Fact]
    public void Camera_follows_the_hero_with_its_lead_at_a_fixed_height()
    {
        var cam = _engine.Find("Main Camera")!;
        Assert.NotNull(cam.GetComponent<Fivestone.Platform.Rendering.Camera2D>());
        var follow = cam.GetComponent<FollowTarget>()!;
        Assert.Same(Hero, follow.target);
        _engine.RunFrame();
        var heroAt = Hero.Transform.Position;
        Assert.Equal(heroAt.X + follow.offset.X, cam.Transform.Position.X, 4);
        // Height is compared with the offset alone; the hero's own Y must not enter into it.
        Assert.Equal(follow.offset.Y, cam.Transform.Position.Y, 4);
    }

    [Fact]
    public void Death_in_the_level_spawns_the_dropped_sword_and_the_effect()
    {
        _engine.RunFrame();
        var health = Hero.GetComponent<PlayerHealthScript>()!;
        // Full health is 1, so this leaves 0 and the next frame finds the hero dead. The ten
        // frames leave room for the spawned copies to appear under their template names.
        health.healthPoint -= 1;
        for (int i = 0; i < 10; i++) _engine.RunFrame();
        Assert.NotNull(_engine.Find("weapon1"));
        Assert.NotNull(_engine.Find("dieEff"));
        Assert.False(Hero.GetComponent<MovementScript>()!.Enabled);
        Assert.Equal(0, _engine.Faults.Count);
    }
}
