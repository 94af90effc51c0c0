/*
 * Covers what happens when a fight or a level ends: the victory and defeat panels, the gem dropped
 * where an enemy fell, and the results that update the all-won flag and the saved progress. Each
 * test builds a small scene, changes health, objects or static values, then steps frames and
 * inspects the outcome. A destroyed object disappears only at the end of its frame, so scripts
 * react to it one frame later. Static values such as WinAllScript.winValue and
 * LevelLockingSystem.levelCount are set after the engine is created, because creating one puts
 * shared values back to 0.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Flow;

public class GameManagerScriptTests
{
    sealed class Level
    {
        public required Engine Engine;
        public required GameObject Boss, Win, Lose, Hero;
        public required PlayerHealthScript Health;
    }

    /// <summary>
    /// Static, so the real content is loaded once and shared, although xUnit makes a new class
    /// instance for each test.
    /// </summary>
    static readonly Fivestone.Platform.Content.ContentLibrary Content = FlowFixture.RealContent();

    /// <summary>
    /// Sets up a manager watching a real hero and a boss. Both panels are created active, so
    /// finding them hidden later proves that the manager hid them. With assignBoss false the boss
    /// object still exists, but the manager holds no reference to it.
    /// </summary>
    static Level Build(bool assignBoss = true)
    {
        var e = FlowFixture.NewEngine(content: Content);
        // The manager comes first in hook order, so each frame it sees the health value before the
        // hero's health script clamps it.
        var manager = e.Obj("Manager").With(new GameManagerScript());
        var hero = e.RealHero();
        var health = hero.GetComponent<PlayerHealthScript>()!;
        var boss = e.Obj("Boss");
        var win = e.Obj("Victory");
        var lose = e.Obj("Defeat");
        manager.bossEnemy = assignBoss ? boss : null;
        manager.endPanel = win;
        manager.player = hero;
        manager.endPanelplayer = lose;
        return new Level { Engine = e, Boss = boss, Win = win, Lose = lose, Hero = hero, Health = health };
    }

    [Fact]
    public void Panels_are_hidden_on_creation_and_stay_hidden_while_the_fight_goes_on()
    {
        var l = Build();
        l.Engine.Frames(3);
        Assert.False(l.Win.ActiveSelf);
        Assert.False(l.Lose.ActiveSelf);
        Assert.Equal(0, l.Engine.Faults.Count);
    }

    /// <summary>
    /// During the first of these frames the boss still exists while health is already 0, so defeat
    /// is shown first. From the next frame on the boss is gone, and 30 more frames show that a
    /// defeat blocks a later victory.
    /// </summary>
    [Fact]
    public void Dead_hero_and_gone_boss_in_one_frame_show_only_defeat_for_good()
    {
        var l = Build();
        l.Engine.Frames(1);
        l.Health.healthPoint = 0f;
        l.Engine.Destroy(l.Boss);
        l.Engine.Frames(1); // boss destroyed at the end of this frame
        l.Engine.Frames(30);
        Assert.True(l.Lose.ActiveSelf);
        Assert.False(l.Win.ActiveSelf);
    }

    /// <summary>
    /// Defeat needs a health of exactly 0. The manager runs before the clamp, so it meets -0.2 in
    /// one frame and 0 in the next, which delays the panel by a frame. Reordering the hooks or
    /// loosening the comparison would change this result.
    /// </summary>
    [Fact]
    public void Health_below_zero_is_not_yet_a_defeat()
    {
        var l = Build();
        l.Engine.Frames(1);
        l.Health.healthPoint = -0.2f;
        l.Engine.Frames(1);
        Assert.False(l.Lose.ActiveSelf);
        l.Health.healthPoint = 0f; // what the health script does on its next frame
        l.Engine.Frames(1);
        Assert.True(l.Lose.ActiveSelf);
    }

    /// <summary>
    /// The blocking works in one direction: a defeat holds back victory, but a shown victory does
    /// not stop the health check. Two frames are needed after Destroy, one to remove the boss and
    /// one for the manager to notice.
    /// </summary>
    [Fact]
    public void Victory_then_death_leaves_both_panels_shown()
    {
        var l = Build();
        l.Engine.Frames(1);
        l.Engine.Destroy(l.Boss);
        l.Engine.Frames(2);
        Assert.True(l.Win.ActiveSelf);
        Assert.False(l.Lose.ActiveSelf);
        l.Health.healthPoint = 0f;
        l.Engine.Frames(1);
        Assert.True(l.Win.ActiveSelf);
        Assert.True(l.Lose.ActiveSelf);
    }

    /// <summary>
    /// A null boss reference counts the same as a destroyed boss, so a scene that forgets the
    /// assignment is won immediately.
    /// </summary>
    [Fact]
    public void Unassigned_boss_means_victory_on_the_first_frame()
    {
        var l = Build(assignBoss: false);
        l.Engine.Frames(1);
        Assert.True(l.Win.ActiveSelf);
        Assert.False(l.Lose.ActiveSelf);
    }

    /// <summary>
    /// No boss is assigned here either, which would otherwise mean victory on the first frame. The
    /// panel staying hidden shows that the missing health component stops the manager before it
    /// gets to the victory check.
    /// </summary>
    [Fact]
    public void Hero_without_health_is_a_reported_fault_and_shows_nothing()
    {
        var e = FlowFixture.NewEngine();
        var hero = e.Obj("Hero");
        var win = e.Obj("Victory");
        var lose = e.Obj("Defeat");
        e.Obj("Manager").With(new GameManagerScript { player = hero, endPanel = win, endPanelplayer = lose });
        e.Frames(2);
        Assert.Equal(1, e.Faults.Count);
        Assert.Contains("PlayerHealthScript", e.FaultText());
        Assert.False(win.ActiveSelf);
    }
}

public class PowerLauncherScriptTests
{
    /// <summary>
    /// Makes a template whose factory records every object it creates, so a test can count spawns
    /// and inspect the gem itself.
    /// </summary>
    static Template Gem(List<GameObject> spawned) => new("gem", _ =>
    {
        var g = new GameObject("Gem");
        spawned.Add(g);
        return g;
    });

    /// <summary>
    /// The marker copies the enemy's position while the enemy lives, so it ends at (7, 2, 0.25),
    /// the last place it was seen. The gem takes its position and its 30 degree rotation from the
    /// marker. Clearing once1 at the spawn is what keeps the 20 further frames from adding a second
    /// gem.
    /// </summary>
    [Fact]
    public void Marker_follows_the_enemy_and_the_gem_appears_once_where_it_fell()
    {
        var e = FlowFixture.NewEngine();
        var spawned = new List<GameObject>();
        var enemy = e.Obj("Enemy");
        enemy.Transform.Position = new Vector3(3, 1, 0.5f);
        var marker = e.Obj("Marker");
        marker.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var launcher = e.Obj("Launcher").With(new PowerLauncherScript { enemyFinish1 = enemy, once1 = true, zems1 = Gem(spawned), pos1 = marker });

        e.Frames(1);
        Assert.Equal(new Vector3(3, 1, 0.5f), marker.Transform.Position);
        enemy.Transform.Position = new Vector3(7, 2, 0.25f);
        e.Frames(1);
        e.Destroy(enemy);
        e.Frames(1); // enemy still there during this frame: the marker takes its last position
        e.Frames(20);

        var gem = Assert.Single(spawned);
        Assert.Equal(new Vector3(7, 2, 0.25f), gem.Transform.Position);
        Assert.Equal(30f, gem.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(0, 0, 30), marker.Transform.LocalEulerAngles);
        Assert.False(launcher.once1);
    }

    /// <summary>
    /// A null enemy counts as already fallen, so slot 1 fires on the first frame from wherever its
    /// marker stands. Slot 2 has no enemy either, but its once2 flag is false, and that alone keeps
    /// it quiet.
    /// </summary>
    [Fact]
    public void Unassigned_enemy_spawns_at_once_at_the_marker_and_unarmed_slots_never_act()
    {
        var e = FlowFixture.NewEngine();
        var spawned1 = new List<GameObject>();
        var spawned2 = new List<GameObject>();
        var marker = e.Obj("Marker");
        marker.Transform.Position = new Vector3(-4, 2, 0);
        var launcher = e.Obj("Launcher").With(new PowerLauncherScript
        {
            once1 = true,
            zems1 = Gem(spawned1),
            pos1 = marker,
            once2 = false,
            zems2 = Gem(spawned2),
            pos2 = e.Obj("Marker2"),
        });
        e.Frames(1);
        var gem = Assert.Single(spawned1);
        Assert.Equal(new Vector3(-4, 2, 0), gem.Transform.Position);
        e.Frames(10);
        Assert.Single(spawned1);
        Assert.Empty(spawned2);
        Assert.False(launcher.once2);
    }

    /// <summary>
    /// The flag is cleared only after a successful spawn, so slot 2 stays armed and fails again in
    /// the next frame. Slots are handled in number order, and the fault ends the pass before slot
    /// 3, which therefore stays armed with nothing spawned although it is fully set up.
    /// </summary>
    [Fact]
    public void Slot_without_a_template_stays_armed_and_stops_the_later_slots_of_that_frame()
    {
        var e = FlowFixture.NewEngine();
        var spawned3 = new List<GameObject>();
        var m2 = e.Obj("M2");
        var m3 = e.Obj("M3");
        var launcher = e.Obj("Launcher").With(new PowerLauncherScript
        {
            once2 = true,
            zems2 = null,
            pos2 = m2,          // enemy gone, nothing to spawn: a fault every frame
            once3 = true,
            zems3 = Gem(spawned3),
            pos3 = m3,
        });
        e.Frames(3);
        Assert.True(launcher.once2);
        Assert.True(launcher.once3);
        Assert.Empty(spawned3);
        Assert.Contains("zems2", e.FaultText());
    }
}

public class ResultsTests
{
    [Fact]
    public void End_door_raises_the_all_won_flag_and_leaves_after_3_seconds()
    {
        var e = FlowFixture.NewEngine();
        var door = e.Obj("Door");
        door.With(new EndDoorScript());
        e.Frames(1);
        Assert.Equal(1, WinAllScript.winValue);
        // With the first frame included, the two checks fall at about 2.92 and 3.12 seconds. They
        // bracket the 3 second limit with enough room for frame rounding.
        e.RunFor(2.9);
        Assert.False(door.IsDestroyed);
        e.RunFor(0.2);
        Assert.True(door.IsDestroyed);
    }

    [Fact]
    public void A_new_run_clears_the_all_won_flag()
    {
        var e = FlowFixture.NewEngine();
        WinAllScript.winValue = 1;
        e.Obj("Menu").With(new WinAllScript());
        e.Frames(1);
        Assert.Equal(0, WinAllScript.winValue);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Results_show_the_all_won_look_only_for_flag_1(int flag, bool allWon)
    {
        var e = FlowFixture.NewEngine();
        // Both objects start in the opposite of the expected state, so the script has to switch
        // each of them. Flags 2 and -1 show that the test is for exactly 1 and not for any
        // non-zero value.
        var w1 = e.Obj("W1", active: allWon);
        var w2 = e.Obj("W2", active: !allWon);
        WinAllScript.winValue = flag;
        e.Obj("Results").With(new WinScript { w1 = w1, w2 = w2 });
        e.Frames(1);
        Assert.Equal(!allWon, w1.ActiveSelf);
        Assert.Equal(allWon, w2.ActiveSelf);
    }

    // Storing a lower level than the saved one would lock the later levels again after a restart.
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(5, 2, 5)]
    [InlineData(4, 0, 4)]
    public void Results_keep_the_higher_of_saved_progress_and_the_level_just_won(int saved, int won, int expected)
    {
        // The stored result is the larger of the two numbers: 2 saved and 3 won gives 3, while 5
        // saved and 2 won stays 5. A count of 0, meaning no level was picked, must not erase a
        // saved 4.
        var prefs = new PreferenceStore();
        prefs.SetInt("LevelNo", saved);
        var e = FlowFixture.NewEngine(prefs);
        LevelLockingSystem.levelCount = won;
        e.Obj("Results").With(new WinScript { w1 = e.Obj("W1"), w2 = e.Obj("W2") });
        e.Frames(1);
        Assert.Equal(expected, prefs.GetInt("LevelNo"));
    }

    /// <summary>
    /// A script on an inactive object does not start, so five frames leave the key unset and it
    /// reads as 0. Activating the panel lets the script start and store 2 on the next frame. Saving
    /// at load instead would record a level as won before it was played.
    /// </summary>
    [Fact]
    public void Results_hidden_at_load_save_only_when_first_shown()
    {
        var prefs = new PreferenceStore();
        var e = FlowFixture.NewEngine(prefs);
        LevelLockingSystem.levelCount = 2;
        var panel = e.Obj("VictoryPanel", active: false);
        panel.With(new WinScript { w1 = e.Obj("W1"), w2 = e.Obj("W2") });
        e.Frames(5);
        Assert.Equal(0, prefs.GetInt("LevelNo"));
        panel.SetActive(true);
        e.Frames(1);
        Assert.Equal(2, prefs.GetInt("LevelNo"));
    }

    /// <summary>
    /// Passes one preference store through two engines to imitate a restart. The win at level 1
    /// leaves the saved 3 alone, so the map opens the buttons at indices 1 to 3. Had the store
    /// dropped to 1, index 3 would still be locked.
    /// </summary>
    [Fact]
    public void Replaying_an_early_level_keeps_later_levels_unlocked_after_a_restart()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("LevelNo", 3); // levels 1..3 won in an earlier run

        var run = FlowFixture.NewEngine(prefs);
        LevelLockingSystem.levelCount = 1; // replayed the first level and won it
        run.Obj("Results").With(new WinScript { w1 = run.Obj("W1"), w2 = run.Obj("W2") });
        run.Frames(1);

        var restarted = FlowFixture.NewEngine(prefs); // shared values back to 0, as after a restart
        var map = LevelMap.Build(restarted, buttons: 5);
        restarted.Frames(1);
        Assert.Equal(3, LevelLockingSystem.LevelNo);
        Assert.True(map.Buttons[3].ActiveSelf);
        Assert.False(map.Locks[3].ActiveSelf);
    }
}
