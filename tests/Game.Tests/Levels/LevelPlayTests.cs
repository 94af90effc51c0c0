using Fivestone.Platform.Physics;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// The puzzles on the way to each boss, played with the real hero, his buttons and the real physics: the
/// drawbridge gate that only the sword opens, the keystone that settles the floating stone, and the stone
/// step up onto the last ledge before the arena.
/// </summary>
public sealed class LevelPlayTests
{
    [Fact]
    public void The_hero_walks_straight_up_a_one_unit_step()
    {
        // Level 2's first step (x 16, one unit up): held right from the start he is on top of it by frame 40,
        // as he always was; a push-out of our own once stopped him dead against it for forty frames.
        using var w = LevelWorld.Load("scenes/levels/vale2.json");
        w.Stick(1f);
        w.Frames(40);
        Assert.True(w.Hero.Transform.Position.X > 17f && w.Hero.Transform.Position.Y > 2.4f,
            $"the hero stalled at the step: ({w.Hero.Transform.Position.X:F2}, {w.Hero.Transform.Position.Y:F2})");
    }

    // x of the switch stone, of the drawbridge pivot, and the ground's height there
    public static TheoryData<string, float, float, float> Gates => new()
    {
        { "scenes/levels/vale1.json", 28f, 36f, 0f },    // over the dry ditch
        { "scenes/levels/vale1.json", 70f, 78f, 0f },    // over the staked pit
        { "scenes/levels/vale1.json", 196f, 204f, 16f }, // from the gatehouse roof over the chasm
        { "scenes/levels/vale1.json", 336f, 344f, 0f },  // over the moat before the arena
        { "scenes/levels/crags1.json", 310.4f, 320f, 0f },
    };

    // x of the keystone's floating stone and of the last ledge's east end
    public static TheoryData<string, float, float> Steps => new()
    {
        { "scenes/levels/vale1.json", 121f, 129f },
        { "scenes/levels/crags1.json", 336f, 344f },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_raised_drawbridge_bars_the_way_until_the_sword_strikes_its_switch_stone(string file, float stoneX, float bridgeX, float ground)
    {
        using var w = LevelWorld.Load(file);
        // Keep the guards by the stone and on the far side out of it: this is about the gate.
        foreach (var e in w.All<EnemyMoveScript>().Where(e => MathF.Abs(e.Transform.Position.X - stoneX) < 25))
            w.Engine.Destroy(e.GameObject.Transform.Parent!.GameObject);
        w.Frames(2);

        // Running and jumping at the raised bridge gets the hero nowhere: not with a running jump off the top
        // of the switch stone, the highest place near it, nor with a jump from right in front of it.
        void Jumps(float x, float y, int runFrames, bool letGo)
        {
            w.PlaceHero(x, y);
            w.Stick(1f);
            w.Frames(runFrames);
            if (letGo) { w.Stick(0f); w.Frames(6); }
            w.Stick(letGo ? 0f : 1f, 1f);
            w.Frames(letGo ? 6 : 4);
            w.Stick(1f);
            w.Frames(90);
            Assert.True(w.Hero.Transform.Position.X < bridgeX, $"the hero got past the raised bridge to x {w.Hero.Transform.Position.X}");
        }
        Jumps(stoneX, ground + 3.6f, 2, letGo: false);
        Jumps(bridgeX - 2.5f, ground + 1.5f, 20, letGo: true);

        // A slash at the switch stone lowers the bridge (its own: a level may have several).
        var stone = w.All<BlackStoneAct>().MinBy(s => MathF.Abs(s.Transform.Position.X - stoneX))!;
        Assert.Equal(stoneX, stone.Transform.Position.X, 1);
        Assert.False(stone.once);
        w.Stick(0f);
        w.PlaceHero(stoneX - 1.5f, ground + 1.5f);
        w.Frames(90); // the jump above has ended and he stands facing the stone
        w.Engine.UI.Click(w.Obj("HUD/Attack1Button").GetComponent<Button>()!);
        w.Frames(40);
        Assert.True(stone.once, "the sword did not reach the switch stone");
        w.Frames(100);
        var bridge = w.All<TurnRightScript>().Single(t => ReferenceEquals(t.blackTrigg, stone));
        Assert.Equal(0f, bridge.Transform.LocalEulerAngles.Z, 1);

        // Now the hero walks across the lowered bridge, over the trench and out of the gatehouse.
        w.PlaceHero(bridgeX - 2.5f, ground + 1.5f);
        w.Stick(1f);
        w.Frames(30);
        Assert.True(w.Hero.Transform.Position.X > bridgeX + 6.5f, $"the hero stopped at x {w.Hero.Transform.Position.X}");
        Assert.True(w.Hero.Transform.Position.Y > ground + 1f, "the hero fell into the trench");
        Assert.Equal(1f, w.Hero.GetComponent<PlayerHealthScript>()!.healthPoint);
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Pushing_the_keystone_settles_the_floating_stone_and_it_is_the_step_onto_the_last_ledge(string file, float floatX, float ledgeEnd)
    {
        using var w = LevelWorld.Load(file);
        w.Frames(2);
        var floater = w.All<StoneFloatScript>().Single();
        Assert.Equal(BodyType.Kinematic, floater.GameObject.GetComponent<Rigidbody2D>()!.BodyType);

        w.PlaceHero(floatX - 7f, 1.5f);
        w.Stick(1f);
        w.Frames(40);
        Assert.True(w.Engine.Find("Hazards/Keystone") == null, "the keystone was not pushed into the floating stone");
        Assert.Equal(BodyType.Static, floater.GameObject.GetComponent<Rigidbody2D>()!.BodyType);
        // Onto the stone and up on the ledge (4 high), a jump or two; like a player, he lets go of the wall
        // to jump and steers once he is rising.
        for (int jump = 0; jump < 2 && w.Hero.Transform.Position.Y < 5f; jump++)
        {
            w.Stick(0f);
            w.Frames(6);
            w.Stick(0f, 1f);
            w.Frames(6);
            w.Stick(1f);
            w.Frames(80);
        }
        Assert.True(w.Hero.Transform.Position.X > ledgeEnd, $"the hero stopped at x {w.Hero.Transform.Position.X}, y {w.Hero.Transform.Position.Y}");
        Assert.Equal(0, w.Engine.Faults.Count);
    }
    [Fact]
    public void The_hidden_ledge_of_the_ball_runs_is_out_of_reach_from_below_and_reached_by_a_jump_back_from_the_first_step()
    {
        // The ledge over the rest (x 69 to 76, top 8) is five above the rest's floor (3) and two above the first step (6).
        const float west = 69f, east = 76f, top = 8f;
        int CoinsLeft(LevelWorld w) => w.All<CoinScript>().Count(c => c.GameObject.GetComponent<CircleCollider2D>()!.Enabled
            && c.Transform.Position.X > west && c.Transform.Position.X < east && c.Transform.Position.Y > top);

        using (var w = LevelWorld.Load("scenes/levels/crags1.json"))
        {
            // From the rest's floor a jump under it comes back down on the floor, and he walks on under it.
            w.Frames(2);
            int before = CoinsLeft(w);
            Assert.True(before >= 4, $"only {before} coins on the ledge");
            w.PlaceHero(64f, 4.5f);
            w.Frames(30);
            w.Stick(1f, 1f);
            w.Frames(4);
            w.Stick(1f);
            w.Frames(70);
            Assert.True(w.Hero.Transform.Position.Y < top, $"the hero got onto the ledge from below (y {w.Hero.Transform.Position.Y})");
            Assert.Equal(before, CoinsLeft(w));
        }

        using (var w2 = LevelWorld.Load("scenes/levels/crags1.json"))
        {
            w2.Frames(2);
            int before = CoinsLeft(w2);
            w2.PlaceHero(86f, 7.5f);
            w2.Stick(-0.5f); // turn on the spot to face west
            w2.Frames(10);
            w2.Stick(-1f, 1f);
            w2.Frames(4);
            w2.Stick(-1f);
            w2.Frames(80);
            w2.Stick(0f);
            w2.Frames(30);
            var p = w2.Hero.Transform.Position;
            Assert.True(p.X > west && p.X < east && p.Y > top, $"the hero came down at ({p.X}, {p.Y}), not on the ledge");
            Assert.True(CoinsLeft(w2) < before, "he took no coin on the ledge");
            Assert.Equal(1f, w2.Hero.GetComponent<PlayerHealthScript>()!.healthPoint);
            Assert.Equal(0, w2.Engine.Faults.Count);
        }
    }

    [Fact]
    public void The_loft_over_the_drawbridge_road_is_out_of_reach_from_below_and_reached_by_a_jump_back_off_the_first_stone()
    {
        // The loft (x 16 to 22, top 5, underside 4) hangs over the road; the first switch stone (x 28, top 2) is the step.
        const float west = 16f, east = 22f, top = 5f;
        int LoftCoins(LevelWorld w) => Enumerable.Range(0, 6).Count(i => w.Engine.Find($"Collectables/Loft/LoftCoin{i}") != null);

        // From the road, a standing jump and a running jump under it both come back down on the road.
        foreach (bool run in new[] { false, true })
        {
            using var w = LevelWorld.Load("scenes/levels/vale1.json");
            w.Frames(2);
            w.PlaceHero(run ? 26f : 19f, 1.5f);
            w.Frames(10);
            w.Stick(run ? -1f : 0f);
            w.Frames(run ? 10 : 1);
            w.Stick(run ? -1f : 0f, 1f);
            w.Frames(4);
            w.Stick(run ? -1f : 0f);
            w.Frames(80);
            Assert.True(w.Hero.Transform.Position.Y < top, $"the hero got onto the loft from the road (y {w.Hero.Transform.Position.Y})");
            Assert.Equal(6, LoftCoins(w));
        }

        using var w2 = LevelWorld.Load("scenes/levels/vale1.json");
        w2.Frames(2);
        w2.PlaceHero(28f, 3.6f); // on the stone's top
        w2.Stick(-0.5f);         // turn on the spot to face west
        w2.Frames(10);
        w2.Stick(-1f, 1f);
        w2.Frames(4);
        w2.Stick(-1f);
        w2.Frames(40);
        w2.Stick(0f);
        w2.Frames(40);
        var p = w2.Hero.Transform.Position;
        Assert.True(p.X > west && p.X < east && p.Y > top, $"the hero came down at ({p.X}, {p.Y}), not on the loft");
        Assert.True(LoftCoins(w2) < 6, "he took no coin on the loft");
        // A few steps on to the loft's west end and he has them all.
        int steps = (int)((p.X - west - 0.6f) / 0.4f);
        w2.Stick(-1f);
        w2.Frames(steps);
        w2.Stick(0f);
        w2.Frames(30);
        Assert.True(w2.Hero.Transform.Position.Y > top, $"he fell off the loft at x {w2.Hero.Transform.Position.X}");
        Assert.Equal(0, LoftCoins(w2));
        Assert.Equal(1f, w2.Hero.GetComponent<PlayerHealthScript>()!.healthPoint);
        Assert.Equal(0, w2.Engine.Faults.Count);
    }

    [Fact]
    public void The_last_drawbridge_comes_down_on_the_guard_anywhere_near_the_far_lip_and_fells_him_but_spares_one_further_on()
    {
        // The moat bridge's pivot is at x 344 and its deck reaches 350; the gate's guard paces a short beat from the
        // lip east, turning back with his middle about 1.3 past the lip (west) and 4 past it (east).
        const float pivot = 344f, lip = 350f;
        using var w = LevelWorld.Load("scenes/levels/vale1.json");
        w.Frames(2);
        EnemyHealthScript Guard(Fivestone.Platform.Scenes.GameObject container, float x)
        {
            var body = container.GetComponentInChildren<EnemyMoveScript>()!;
            body.speed = 0f; // stand still where put
            body.Transform.Position = new System.Numerics.Vector3(x, body.Transform.Position.Y, 0);
            return body.GameObject.GetComponent<EnemyHealthScript>()!;
        }
        EnemyHealthScript Spawned(float x) => Guard(w.Engine.Spawn(w.Engine.Content!.GetTemplate("enemies/melee"),
            new System.Numerics.Vector3(x, 0, 0), System.Numerics.Vector3.Zero), x);
        var atLip = Guard(w.Obj("Enemies/GateGuard"), lip + 1.3f); // where he turns back east
        var midBeat = Spawned(lip + 3.3f);
        var further = Spawned(lip + 5.8f);
        w.Frames(30);
        Assert.Equal(1f, atLip.healthPoint); // the raised bridge touches nobody
        Assert.Equal(1f, midBeat.healthPoint);

        var stone = w.All<BlackStoneAct>().MinBy(s => MathF.Abs(s.Transform.Position.X - (pivot - 8f)))!;
        stone.once = true; // (the sword's part is the drawbridge test's)
        w.Frames(120);
        Assert.True(atLip.healthPoint <= 0f || atLip.GameObject.IsDestroyed, $"the guard at the lip kept {atLip.healthPoint}");
        Assert.True(midBeat.healthPoint <= 0f || midBeat.GameObject.IsDestroyed, $"the guard 3.3 past the lip kept {midBeat.healthPoint}");
        Assert.Equal(1f, further.healthPoint);

        // The heavy tip is part of the deck: the hero walks over it onto the far bank.
        w.PlaceHero(pivot - 2.5f, 1.5f);
        w.Stick(1f);
        w.Frames(30);
        Assert.True(w.Hero.Transform.Position.X > lip + 0.5f && w.Hero.Transform.Position.Y > 1f,
            $"the hero stopped at ({w.Hero.Transform.Position.X}, {w.Hero.Transform.Position.Y})");
        Assert.True(w.Engine.Faults.Count == 0, string.Join("\n", w.Engine.Faults.Summary()));
    }
}
