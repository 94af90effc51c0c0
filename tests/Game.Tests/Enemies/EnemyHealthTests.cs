/*
 * Checks how an enemy loses health, dies and is removed, using an enemy built in code inside an
 * EnemyWorld. Changing the health value starts nothing by itself: the next frame shows it on the
 * bar and then either refills a mother enemy or clamps the value and begins the death. From there
 * the death runs on a timer, with the Die trigger and sound at 0.5 s, the effect at 1.0 s and the
 * removal of the container at 2.2 s. Tests therefore set or damage first, step second and assert
 * last. Kills go to the static CoinManager.killEnemy, which must start at zero for the exact
 * counts to hold.
 */
using System.Numerics;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Enemies;

public class EnemyHealthTests
{
    /// <summary>
    /// Gives an enemy that is left alone: the hero is 50 away and its speed is 0, so it neither
    /// walks nor strikes. The one step runs its creation, which sets health to 1, so a test must
    /// change health after this call and not before.
    /// </summary>
    static (EnemyWorld W, Enemy E) Standing(bool mother = false)
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero, speed: 0, mother: mother);
        w.Steps(1);
        return (w, e);
    }

    /// <summary>
    /// Death disables the move component in its first frame, long before anything is visible, which
    /// makes this the earliest sign of it.
    /// </summary>
    static bool Dying(Enemy e) => !e.Move.Enabled;

    [Fact]
    public void Creation_sets_full_health_and_hides_the_hit_effect_and_the_death_sound()
    {
        // Builds its own world because Standing would already have run the creation step whose
        // effect is tested here.
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero);
        Assert.True(e.Hit.ActiveSelf);
        // Switched on beforehand to show that creation hides the sound object even when it is
        // active and has already played.
        e.DeadAudio.SetActive(true);
        Assert.Equal(1, e.DeadAudio.GetComponent<AudioSource>()!.Plays);
        w.Steps(1);
        Assert.Equal(1f, e.Health.healthPoint);
        Assert.Equal(1f, e.Bar.FillAmount);
        Assert.False(e.Hit.ActiveSelf);
        Assert.False(e.DeadAudio.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.4f, true)]
    [InlineData(0.001f, false)]
    public void Death_begins_at_the_next_frame_once_health_is_zero_or_less(float health, bool dies)
    {
        var (w, e) = Standing();
        e.Health.healthPoint = health;
        Assert.True(e.Move.Enabled); // the value alone starts nothing
        w.Steps(1);
        Assert.Equal(dies, Dying(e));
        Assert.Equal(dies ? 1 : 0, CoinManager.killEnemy);
        // A dying enemy is clamped, so −0.4 becomes 0, while 0.001 is left as it is.
        Assert.Equal(dies ? 0f : health, e.Health.healthPoint);
    }

    [Fact]
    public void The_bar_shows_the_value_the_frame_found_before_the_clamp()
    {
        var (w, e) = Standing();
        e.Health.healthPoint = -0.4f;
        // Within one frame the bar is written first and the clamp comes after it, so the bar shows
        // −0.4 for this frame and 0 only from the next.
        w.Steps(1);
        Assert.Equal(-0.4f, e.Bar.FillAmount);
        Assert.Equal(0f, e.Health.healthPoint);
        w.Steps(1);
        Assert.Equal(0f, e.Bar.FillAmount);
    }

    [Theory]
    [InlineData(4, 0.3f, false)] // 1 − 0.9: still alive
    [InlineData(4, 0.3f, true)]  // the fourth hit of 0.3 kills
    [InlineData(2, 0.5f, true)]
    public void Hits_in_one_frame_are_summed_and_the_next_frame_decides(int hitsAvailable, float damage, bool useAll)
    {
        var (w, e) = Standing();
        // Three hits of 0.3 leave 0.1 and the enemy lives; the fourth brings it to −0.2. Two hits
        // of 0.5 reach exactly 0, which already kills.
        int hits = useAll ? hitsAvailable : hitsAvailable - 1;
        for (int i = 0; i < hits; i++) e.Health.DamageEnemy(damage);
        Assert.True(e.Move.Enabled);
        w.Steps(1);
        Assert.Equal(useAll, Dying(e));
    }

    [Fact]
    public void Death_freezes_the_enemy_counts_one_kill_and_makes_the_box_a_trigger()
    {
        var (w, e) = Standing();
        e.Rig.Velocity = new Vector2(0, -3); // killed in a fall
        e.Health.DamageEnemy(1f);
        w.Steps(1);
        Assert.Equal(Vector2.Zero, e.Rig.Velocity);
        Assert.False(e.Move.Enabled);
        Assert.False(e.Attack.Enabled);
        Assert.True(e.Rig.IsKinematic);
        Assert.True(e.Box.IsTrigger);
        Assert.False(e.Capsule.IsTrigger);
        Assert.Equal(1, CoinManager.killEnemy);

        // Damage while dying flashes the hit and lowers health, but neither restarts the death nor counts again.
        w.Seconds(0.4f);
        e.Health.DamageEnemy(0.3f);
        Assert.True(e.Hit.ActiveSelf);
        // The clamp had set health to 0, so the hit leaves −0.3 until the next frame clamps it
        // again.
        Assert.Equal(-0.3f, e.Health.healthPoint, 5);
        // A direct second call must be ignored too.
        e.Health.Death();
        w.Steps(1);
        Assert.Equal(0f, e.Health.healthPoint);
        Assert.Equal(1, CoinManager.killEnemy);
        // Runs past the full 2.2 s, so a second death sequence would show up as another kill or
        // another effect.
        w.Seconds(3);
        Assert.Equal(1, CoinManager.killEnemy);
        Assert.Equal(1, w.EffectsBuilt);
    }

    [Fact]
    public void The_death_plays_out_over_2_2_s_and_removes_the_whole_container()
    {
        var (w, e) = Standing();
        e.Health.healthPoint = 0;
        w.Steps(1); // death begins in this frame
        Assert.Equal(1, CoinManager.killEnemy); // counted at once, long before the enemy disappears

        // Each mark is approached in two parts, 0.02 s short of it and then onto it, so an event
        // that comes early fails as well as one that comes late.
        w.Seconds(0.48f);
        Assert.False(e.Anim.IsTriggerSet("Die"));
        Assert.False(e.DeadAudio.ActiveSelf);
        w.Seconds(0.02f); // 0.5 s
        Assert.True(e.Anim.IsTriggerSet("Die"));
        Assert.True(e.DeadAudio.ActiveSelf);
        Assert.Equal(1, e.DeadAudio.GetComponent<AudioSource>()!.Plays);

        w.Seconds(0.48f);
        Assert.Equal(0, w.EffectsBuilt);
        // Moved during the wait: the effect must take the position of the moment it is built, not
        // the one where death began. The container stands at the origin, so this local position is
        // also the world position.
        e.Body.Transform.LocalPosition = new Vector3(1.5f, 2, 0); // where it stands now
        w.Seconds(0.02f); // 1.0 s
        Assert.Equal(1, w.EffectsBuilt);
        var effect = w.Engine.Find("DeathEffect")!;
        Assert.Equal(new Vector3(1.5f, 2, 0), effect.Transform.Position);

        w.Seconds(1.18f);
        Assert.False(e.Container.IsDestroyed);
        w.Seconds(0.02f); // 2.2 s
        Assert.True(e.Container.IsDestroyed);
        Assert.True(e.Body.IsDestroyed && e.Strike.IsDestroyed);
        Assert.False(effect.IsDestroyed); // the effect is a root of its own
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Fact]
    public void The_death_effect_takes_the_bodys_world_rotation()
    {
        var (w, e) = Standing();
        // The container is turned and not the body, so copying the body's local rotation would
        // give the wrong result. At 1.1 s the effect exists and the body has not yet been removed.
        e.Container.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        e.Health.healthPoint = 0;
        w.Seconds(1.1f);
        var effect = w.Engine.Find("DeathEffect")!;
        var q = effect.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. An effect
        // left unrotated would give cos 15° ≈ 0.966 and fail.
        Assert.True(Math.Abs(Quaternion.Dot(q, e.Body.Transform.Rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0.31f, 0.31f)]
    public void A_mother_enemy_is_refilled_at_or_below_0_3_and_never_dies(float health, float after)
    {
        var (w, e) = Standing(mother: true);
        e.Health.healthPoint = health;
        w.Steps(1);
        // As with the clamp, the bar shows the value from before the refill.
        Assert.Equal(health, e.Bar.FillAmount);
        Assert.Equal(after, e.Health.healthPoint);
        Assert.True(e.Move.Enabled);
        // Longer than a whole death of 2.2 s, so a sequence started by mistake would have removed
        // the container by now.
        w.Seconds(3);
        Assert.False(e.Container.IsDestroyed);
        Assert.Equal(0, CoinManager.killEnemy);
    }

    [Fact]
    public void The_hit_effect_hides_0_3_s_after_the_earliest_pending_hit()
    {
        // Each hit plans its own hiding 0.3 s later, and a new hit does not postpone the earlier
        // ones. The hits fall at 0, 0.2 and 0.3 s, so the effect goes off at 0.3, is shown again
        // by the third hit and goes off at 0.5 through the second.
        var (w, e) = Standing();
        e.Health.DamageEnemy(0.1f);
        Assert.True(e.Hit.ActiveSelf);
        w.Seconds(0.2f);
        e.Health.DamageEnemy(0.1f);
        w.Seconds(0.1f);
        Assert.False(e.Hit.ActiveSelf); // the first hit's copy
        e.Health.DamageEnemy(0.1f);
        Assert.True(e.Hit.ActiveSelf);
        w.Seconds(0.18f);
        Assert.True(e.Hit.ActiveSelf);
        w.Seconds(0.02f);
        Assert.False(e.Hit.ActiveSelf); // the second hit's copy, 0.3 s after it
        Assert.Equal(0.7f, e.Health.healthPoint, 5);
    }

    [Fact]
    public void Heavy_damage_only_lowers_health()
    {
        var (w, e) = Standing();
        // Unlike DamageEnemy, this shows no hit effect. Death still follows in the usual way: 0.4
        // and 0.6 use up the full health and the next frame acts on it.
        e.Health.DamageEnemyHavy(0.4f);
        Assert.Equal(0.6f, e.Health.healthPoint, 5);
        Assert.False(e.Hit.ActiveSelf);
        e.Health.DamageEnemyHavy(0.6f);
        w.Steps(1);
        Assert.True(Dying(e));
    }

    [Fact]
    public void A_deadly_prop_takes_a_full_health_from_an_enemy_that_touches_it()
    {
        var (w, e) = Standing();
        var prop = w.Engine.CreateObject("Crusher");
        // Placed far below so that physics makes no contact; the collision is handed to the script
        // directly.
        prop.Transform.LocalPosition = new Vector3(0, -100, 0);
        var propBox = EnemyWorld.Add(prop, new BoxCollider2D());
        var die = prop.AddComponent<CollisionDieScript>();
        w.Steps(1);

        HookInvoker.Collision(die, new Collision2D(propBox, e.Capsule, Vector2.Zero, Vector2.UnitY));
        // The prop takes 1, the whole health, at once and without a hit effect, but the enemy is
        // still active until the next frame.
        Assert.Equal(0f, e.Health.healthPoint, 5);
        Assert.False(e.Hit.ActiveSelf);
        Assert.True(e.Move.Enabled);
        w.Steps(1);
        Assert.True(Dying(e));
    }

    [Fact]
    public void A_deadly_prop_finds_the_health_on_the_object_of_the_touching_colliders_rigid_body()
    {
        var (w, e) = Standing();
        var prop = w.Engine.CreateObject("Crusher");
        prop.Transform.LocalPosition = new Vector3(0, -100, 0);
        var propBox = EnemyWorld.Add(prop, new BoxCollider2D());
        var die = prop.AddComponent<CollisionDieScript>();
        // The shield has neither health nor a rigid body of its own, so the script must go through
        // the collider's rigid body to the enemy. It needs the tag because untagged partners are
        // ignored.
        var part = w.Engine.CreateObject("Shield", e.Body);
        part.Tag = "Enemy";
        var partBox = EnemyWorld.Add(part, new BoxCollider2D());
        w.Steps(1);
        HookInvoker.Collision(die, new Collision2D(propBox, partBox, Vector2.Zero, Vector2.UnitY));
        Assert.Equal(0f, e.Health.healthPoint, 5);
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Fact]
    public void A_deadly_prop_ignores_everything_not_tagged_enemy_and_refills_a_mother()
    {
        var (w, e) = Standing(mother: true);
        var prop = w.Engine.CreateObject("Crusher");
        prop.Transform.LocalPosition = new Vector3(0, -100, 0);
        var propBox = EnemyWorld.Add(prop, new BoxCollider2D());
        var die = prop.AddComponent<CollisionDieScript>();
        w.Steps(1);
        HookInvoker.Collision(die, new Collision2D(propBox, w.HeroBox, Vector2.Zero, Vector2.UnitY));
        Assert.Equal(1f, w.HeroHealth.healthPoint);
        Assert.Equal(0, w.Engine.Faults.Count); // not even looked at: no enemy health was sought on the hero
        // The full 1 is taken from the mother as well, but 0 is below her limit of 0.3, so the
        // next frame refills her instead of starting a death.
        HookInvoker.Collision(die, new Collision2D(propBox, e.Box, Vector2.Zero, Vector2.UnitY));
        w.Steps(1);
        Assert.Equal(1f, e.Health.healthPoint);
        Assert.True(e.Move.Enabled);
    }

    [Fact]
    public void Without_a_death_effect_the_fault_is_reported_and_the_enemy_stays()
    {
        var (w, e) = Standing();
        e.Health.effPrefab = null;
        e.Health.healthPoint = 0;
        w.Seconds(3);
        // The sound comes at 0.5 s, before the effect is needed at 1.0 s, so it still plays. The
        // fault ends the sequence there: it is reported once, and the removal due at 2.2 s does
        // not come.
        Assert.Equal(1, w.Engine.Faults.Count);
        Assert.True(e.DeadAudio.ActiveSelf);
        Assert.False(e.Container.IsDestroyed);
    }

    [Fact]
    public void The_kill_label_follows_the_shared_kill_count()
    {
        var (w, e) = Standing();
        var hud = w.Engine.CreateObject("Kills");
        var label = EnemyWorld.Add(hud, new Fivestone.Platform.UI.Label { Text = "?" });
        EnemyWorld.Add(hud, new KillCountLabel { prefix = "Kills " });
        // Set after Standing and not reset by the label, which only shows the shared count behind
        // its prefix.
        CoinManager.killEnemy = 6; // carried over from an earlier level
        w.Steps(1);
        Assert.Equal("Kills 6", label.Text);
        e.Health.healthPoint = 0;
        // The first step counts the kill; the second makes sure the label has run after it,
        // whichever of the two is updated first.
        w.Steps(2);
        Assert.Equal("Kills 7", label.Text);
    }
}
