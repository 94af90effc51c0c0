namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// The ball traps (level 3) with the real hero and physics: each one catches a careless hero, and a hero
/// who times his jump gets through. Timings count frames from the level load, since the swinging balls
/// swing from then on.
/// </summary>
public sealed class LevelTrapTests
{
    // where the hero waits, the far edge of the gap, and the frame he sets off at: in good time or too early
    public static TheoryData<string, string, float, float, float, int, bool> Swings => new()
    {
        { "scenes/levels/crags1.json", "Hazards/HangingBall1/Ball", 174f, 16.5f, 186f, 60, true },
        { "scenes/levels/crags1.json", "Hazards/HangingBall1/Ball", 174f, 16.5f, 186f, 2, false },
        { "scenes/levels/crags1.json", "Hazards/HangingBall2/Ball", 114f, 10.5f, 126f, 60, true },
        { "scenes/levels/crags1.json", "Hazards/HangingBall2/Ball", 114f, 10.5f, 126f, 2, false },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_swinging_ball_over_a_gap_lets_a_well_timed_jump_through_and_catches_a_hasty_one(
        string file, string ball, float waitX, float waitY, float farEdge, int setOff, bool through)
    {
        using var w = LevelWorld.Load(file);
        w.Frames(1);
        w.PlaceHero(waitX, waitY);
        w.Frames(setOff - 1);
        var health = w.Hero.GetComponent<PlayerHealthScript>()!;
        Assert.Equal(1f, health.healthPoint); // waiting there is safe
        w.Stick(1f);
        w.Frames(12);
        w.Stick(1f, 1f); // jump from the edge
        w.Frames(4);
        w.Stick(1f);
        w.Frames(29);
        if (through)
        {
            Assert.Equal(1f, health.healthPoint);
            Assert.True(w.Hero.Transform.Position.X > farEdge + 1f, $"the hero came down at x {w.Hero.Transform.Position.X}");
            Assert.True(w.Hero.Transform.Position.Y > waitY - 0.5f, "the hero fell into the gap");
        }
        else
        {
            Assert.True(health.healthPoint <= 0f);
            // Caught by the ball itself, or by the death zone under the gap when he fell.
            var catcher = w.Hero.Transform.Parent!.GameObject;
            Assert.True(catcher.Path == ball || catcher.GetComponent<DeadPointScript>() != null, $"caught by {catcher.Path}");
        }
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    // where the hero stands in the trigger on landing, and how far ahead the balls rest
    public static TheoryData<string, float, float> BallGroups => new()
    {
        { "scenes/levels/crags1.json", 190f, 16.5f },
    };

    [Theory]
    [MemberData(nameof(BallGroups))]
    public void The_live_balls_wake_when_the_hero_lands_by_them_and_catch_him_unless_he_jumps_them(string file, float x, float y)
    {
        foreach (bool jump in new[] { false, true })
        {
            using var w = LevelWorld.Load(file);
            w.Frames(1);
            // The live group nearest the hero (a level may have other ball groups).
            var trigger = w.All<BallTriggerScript>().Where(t => t.ballgroup!.GetComponentInChildren<EnemyBallScript>() != null)
                .MinBy(t => MathF.Abs(t.Transform.Position.X - x))!;
            var firstBall = trigger.ballgroup!.GetComponentInChildren<EnemyBallScript>()!;
            float restX = firstBall.Transform.Position.X;
            w.PlaceHero(x, y);
            w.Frames(2);
            Assert.True(trigger.ballgroup.ActiveSelf);
            Assert.False(trigger.ballgroupClone!.ActiveSelf);
            var health = w.Hero.GetComponent<PlayerHealthScript>()!;
            if (!jump)
            {
                int waited = 0;
                while (health.healthPoint > 0f && waited++ < 300) w.Frames(1);
                Assert.True(health.healthPoint <= 0f, "the balls rolled past a hero who stood still");
                Assert.True(firstBall.Transform.Position.X < restX - 2f, "the balls did not roll towards the hero");
                Assert.NotNull(w.Hero.Transform.Parent!.GameObject.GetComponent<EnemyBallScript>());
            }
            else
            {
                w.Frames(30); // he sees them coming, then jumps them
                w.Stick(1f, 1f);
                w.Frames(4);
                w.Stick(1f);
                w.Frames(26);
                w.Stick(0f);
                w.Frames(30);
                Assert.Equal(1f, health.healthPoint);
                Assert.True(w.Hero.Transform.Position.X > restX + 4f, $"the hero came down at x {w.Hero.Transform.Position.X}");
            }
            Assert.Equal(0, w.Engine.Faults.Count);
        }
    }

    [Theory]
    [InlineData("scenes/levels/crags1.json", 93f, 7.7f, 120)] // a gentler ramp: 3 up over 20
    public void The_trigger_at_the_foot_of_the_slope_sends_the_ball_rolling_down_it(string file, float x, float y, int frames)
    {
        using var w = LevelWorld.Load(file);
        w.Frames(1);
        // The release the hero stands in (a level may have several).
        var release = w.All<BallTrigg>().MinBy(t => MathF.Abs(t.Transform.Position.X - x))!;
        var ball = release.ball!;
        Assert.False(ball.ActiveSelf);
        var start = ball.Transform.Position;
        w.PlaceHero(x, y);
        w.Frames(2);
        Assert.True(ball.ActiveSelf);
        w.Frames(frames); // off the edge and down the slope, towards the hero who is climbing it
        var now = ball.Transform.Position;
        Assert.True(now.X < start.X - 6f, $"the ball only got to x {now.X}");
        Assert.True(now.Y < start.Y - 1.5f, $"the ball did not come down the slope (y {now.Y})");
        Assert.Equal(0, w.Engine.Faults.Count);
    }
    // where the hero sets the ball loose, the foot of the step it comes off, and whether he ducks there
    public static TheoryData<string, float, float, float, float, bool> Ducks => new()
    {
        { "scenes/levels/crags1.json", 129.5f, 10.5f, 131.4f, 10.5f, true },
        { "scenes/levels/crags1.json", 129.5f, 10.5f, 131.4f, 10.5f, false },
        { "scenes/levels/crags1.json", 205f, 16.5f, 217.4f, 16.5f, true },  // under the thrower's perch
        { "scenes/levels/crags1.json", 205f, 16.5f, 217.4f, 16.5f, false },
    };

    [Theory]
    [MemberData(nameof(Ducks))]
    public void A_ball_coming_off_a_step_flies_over_a_hero_ducking_at_its_foot_and_catches_one_standing_there(
        string file, float releaseX, float releaseY, float footX, float footY, bool duck)
    {
        using var w = LevelWorld.Load(file);
        w.Frames(1);
        var release = w.All<BallTrigg>().MinBy(t => MathF.Abs(t.Transform.Position.X - releaseX))!;
        var ball = release.ball!;
        w.PlaceHero(releaseX, releaseY);
        w.Frames(2);
        Assert.True(ball.ActiveSelf, "the ball was not let loose");
        w.PlaceHero(footX, footY);
        w.Frames(10);
        if (duck) w.Stick(0f, -1f);
        var health = w.Hero.GetComponent<PlayerHealthScript>()!;
        int waited = 0;
        while (health.healthPoint > 0f && ball.Transform.Position.X > footX - 5f && waited++ < 600) w.Frames(1);
        Assert.True(waited < 600, $"the ball never came past the step (x {ball.Transform.Position.X})");
        if (duck)
        {
            Assert.Equal(1f, health.healthPoint);
            Assert.True(ball.Transform.Position.Y < footY, "the ball did not come down off the step");
        }
        else
        {
            Assert.True(health.healthPoint <= 0f, "the ball passed a hero standing at the foot of the step");
            Assert.Same(ball, w.Hero.Transform.Parent!.GameObject);
        }
        Assert.Equal(0, w.Engine.Faults.Count);
    }
    [Fact]
    public void The_first_ball_of_the_ball_runs_rests_in_sight_and_comes_down_into_a_trough_before_a_hero_who_waits()
    {
        using var w = LevelWorld.Load("scenes/levels/crags1.json");
        w.Frames(1);
        // The group of a rolling ball (not live balls) with a resting look-alike shown in its place.
        var trigger = w.All<BallTriggerScript>().Single(t => t.ballgroup!.GetComponentInChildren<BallForwardMovementScript>() != null);
        var ball = trigger.ballgroup!.GetComponentInChildren<BallForwardMovementScript>()!.GameObject;
        var look = trigger.ballgroupClone!;
        Assert.False(trigger.ballgroup.ActiveSelf);
        Assert.True(look.ActiveInHierarchy);
        Assert.True(MathF.Abs(look.Transform.Position.X - ball.Transform.Position.X) < 0.1f, "the look-alike rests elsewhere");
        var start = ball.Transform.Position;
        float heroX = trigger.Transform.Position.X;
        Assert.True(start.X > heroX + 20f, "the ball rests too near the trigger to be seen coming");

        // He walks in and stands there watching: the ball comes down the ramp at him and drops into the dry
        // trough (26 to 29, two deep) between them, and stays there.
        w.PlaceHero(heroX, 1.5f);
        w.Frames(2);
        Assert.True(ball.ActiveInHierarchy);
        Assert.False(look.ActiveSelf);
        w.Frames(600);
        var now = ball.Transform.Position;
        Assert.InRange(now.X, 26f, 29f);
        Assert.True(now.Y < 0f, $"the ball is not down in the trough (y {now.Y})");
        Assert.Equal(1f, w.Hero.GetComponent<PlayerHealthScript>()!.healthPoint);
        Assert.Equal(0, w.Engine.Faults.Count);
    }
}
