using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// A shipped level's steady frame allocates nothing, so play never stops for a collection. Allocation is
/// deterministic (a headless engine, fixed steps), so it is counted exactly. The warm-up covers the level's
/// one-off events (enemies settling, the first coins picked up and saved); the measured frames are steady.
/// </summary>
public sealed class LevelAllocationTests
{
    /// <summary>
    /// Bytes of the quietest of three runs of <paramref name="window"/>. A frame that allocates does so in
    /// every run; the runtime's own rare one-off (seen now and then while the other test assemblies run
    /// beside this one) lands in one run only.
    /// </summary>
    static long QuietestOfThree(Action window)
    {
        long quietest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }

    const int TrainingYard = 12;

    [Theory]
    [InlineData(TrainingYard, 300)]
    [InlineData(13, 1500)] // level 1: the crusher finishes the mother enemy beneath it at frame 1183
    [InlineData(14, 900)] // level 2
    [InlineData(15, 900)] // level 3: the mother enemy pressed under the crusher
    [InlineData(16, 900)] // level 4: its throwers walk
    [InlineData(17, 900)] // level 5: its first frames spawn and settle
    [InlineData(18, 900)] // level 6
    public void A_level_allocates_nothing_while_the_hero_stands(int buildIndex, int warmUp)
    {
        using var w = LevelWorld.Load(buildIndex);
        w.Frames(warmUp);
        long bytes = QuietestOfThree(() => w.Frames(200));
        Assert.Equal("", w.Engine.FaultText());
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(TrainingYard)]
    [InlineData(13)] // level 1
    [InlineData(14)] // level 2
    [InlineData(15)] // level 3
    [InlineData(16)] // level 4
    [InlineData(17)] // level 5
    [InlineData(18)] // level 6
    public void A_level_allocates_nothing_while_the_hero_stands_and_swings(int buildIndex)
    {
        using var w = LevelWorld.Load(buildIndex);
        var buttons = new[] { w.Obj("HUD/Attack1Button").GetComponent<Button>()!, w.Obj("HUD/Attack2Button").GetComponent<Button>()! };
        var movement = w.Hero.GetComponent<MovementScript>()!;
        int swings = 0;
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // A swing every 40 frames (0.45 s each), the two buttons in turn.
                if (i % 40 == 0)
                {
                    w.Engine.UI.Click(buttons[(i / 40) % 2]);
                    if (movement.isfightOn) swings++;
                }
                w.Frames(1);
            }
        }
        Play(900);
        swings = 0;
        long bytes = QuietestOfThree(() => Play(200));
        Assert.Equal(15, swings);
        Assert.Equal("", w.Engine.FaultText());
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(TrainingYard)]
    [InlineData(13)] // level 1
    [InlineData(14)] // level 2
    [InlineData(15)] // level 3
    [InlineData(17)] // level 5
    [InlineData(18)] // level 6
    public void A_level_allocates_nothing_while_the_hero_presses_against_a_wall(int buildIndex)
    {
        // The stick held right: he walks (up steps, off ledges) until a wall stops him, and is then walked
        // into it every frame, an impact at every step.
        using var w = LevelWorld.Load(buildIndex);
        w.Stick(1f);
        w.Frames(900);
        float least = float.MaxValue, most = float.MinValue;
        long impacts = w.Engine.Physics.Impacts;
        long bytes = QuietestOfThree(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                w.Frames(1);
                float x = w.Hero.Transform.Position.X;
                least = MathF.Min(least, x);
                most = MathF.Max(most, x);
            }
        });
        // At a wall: placed into it and pushed back, never further than two frames' steps.
        Assert.InRange(most - least, 0.3f, 0.85f);
        impacts = w.Engine.Physics.Impacts - impacts;
        Assert.True(impacts > 100, $"only {impacts} impacts in 600 frames: not pressing into a wall");
        Assert.Equal("", w.Engine.FaultText());
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Every enemy of a level dies in turn, wherever it has walked and whichever way it faces: the death makes
    /// its body kinematic and its box a trigger, and the colliders' fixtures, built again for that, are the
    /// ones it had (or, turned round, the same shapes), so the physics layer allocates nothing in that frame.
    /// </summary>
    [Theory]
    [InlineData(TrainingYard)]
    [InlineData(13)] // level 1
    [InlineData(14)] // level 2
    [InlineData(15)] // level 3
    [InlineData(16)] // level 4
    [InlineData(17)] // level 5
    [InlineData(18)] // level 6
    public void An_enemy_death_allocates_nothing_in_the_physics_layer(int buildIndex)
    {
        // The runtime's own first use of a path (88 B once per process, seen at a first death) is paid in a
        // world of its own first.
        using (var warm = LevelWorld.Load(buildIndex))
        {
            warm.Frames(300);
            Enemies(warm)[0].Death();
            warm.Frames(2);
        }
        using var w = LevelWorld.Load(buildIndex);
        var enemies = Enemies(w);
        w.Frames(300);
        var allocating = new List<string>();
        int killed = 0;
        foreach (var enemy in enemies)
        {
            if (enemy.GameObject is not { IsDestroyed: false, ActiveInHierarchy: true }) continue;
            long before = w.Engine.Physics.StructureBytes;
            enemy.Death();
            w.Frames(1);
            killed++;
            long bytes = w.Engine.Physics.StructureBytes - before;
            if (bytes != 0) allocating.Add($"{enemy.GameObject.Path} {bytes} B");
            w.Frames(150);
        }

        Assert.Equal("", w.Engine.FaultText());
        Assert.True(killed >= 2, $"only {killed} enemies died");
        Assert.Empty(allocating);

        static List<EnemyHealthScript> Enemies(LevelWorld w)
        {
            var list = new List<EnemyHealthScript>();
            foreach (var root in w.Engine.Scene!.RootObjects) root.GetComponentsInChildren(list);
            return list;
        }
    }

    [Fact]
    public void The_crusher_coming_down_on_the_mother_enemy_allocates_nothing_inside_the_physics_library()
    {
        // Level 1: the block is placed down by its animation onto the enemy beneath it every few steps; each
        // press used to be an impact event in the library (about 800 B). Our layer's own one-offs in these
        // frames are not what this holds.
        using var w = LevelWorld.Load(13);
        w.Frames(900);
        long before = w.Engine.Physics.LibraryBytes;
        w.Frames(600);
        Assert.Equal("", w.Engine.FaultText());
        Assert.Equal(0, w.Engine.Physics.LibraryBytes - before);
    }

    [Theory]
    [InlineData(TrainingYard, 900)] // up and down its steps
    [InlineData(13, 900)] // level 1
    [InlineData(14, 900)] // level 2: off its first step and up it again, a landing each time
    [InlineData(15, 900)] // level 3
    [InlineData(17, 900)] // level 5: its guards meet the hero
    [InlineData(18, 900)] // level 6: its throwers' fireballs come at him
    [InlineData(TrainingYard, 900, true)]
    [InlineData(13, 900, true)]
    [InlineData(14, 900, true)]
    [InlineData(15, 900, true)]
    [InlineData(17, 900, true)]
    [InlineData(18, 900, true)]
    public void A_level_allocates_nothing_while_the_hero_walks_to_and_fro(int buildIndex, int warmUp, bool swinging = false)
    {
        using var w = LevelWorld.Load(buildIndex);
        var buttons = new[] { w.Obj("HUD/Attack1Button").GetComponent<Button>()!, w.Obj("HUD/Attack2Button").GetComponent<Button>()! };
        var movement = w.Hero.GetComponent<MovementScript>()!;
        int frame = 0, swings = 0;
        float travelled = 0;
        void Walk(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // Turn every 45 frames, as a player crossing the yard back and forth would.
                w.Stick((frame / 45) % 2 == 0 ? 0.95f : -0.95f);
                // Swinging as he goes: the two sword buttons in turn every 40 frames.
                if (swinging && frame % 40 == 20)
                {
                    w.Engine.UI.Click(buttons[(frame / 40) % 2]);
                    if (movement.isfightOn) swings++;
                }
                float x = w.Hero.Transform.Position.X;
                w.Frames(1);
                travelled += MathF.Abs(w.Hero.Transform.Position.X - x);
            }
        }
        Walk(warmUp);
        travelled = 0;
        swings = 0;
        long bytes = QuietestOfThree(() => Walk(200));
        Assert.Equal(swinging ? 15 : 0, swings);
        // A swing holds him where he stands for its length.
        Assert.True(travelled > (swinging ? 50 : 100), $"the hero walked only {travelled} units in the measured frames");
        Assert.Equal("", w.Engine.FaultText());
        Assert.Equal(0, bytes);
    }
}
