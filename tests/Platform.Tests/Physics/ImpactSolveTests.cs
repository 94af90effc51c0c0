using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>Jumps by an impulse every <see cref="Period"/> frames, walking <see cref="Step"/> a frame.</summary>
public sealed class Hopper : Component
{
    public int Period = 60;
    public float Step;
    public Vector2 Impulse = new(0, 27.5f);
    int _frame;

    protected override void OnFrame()
    {
        if (Step != 0) Transform.Translate(new Vector3(Step, 0, 0));
        if (++_frame % Period == 0) GameObject.GetComponent<Rigidbody2D>()!.AddImpulse(Impulse);
    }
}

/// <summary>Moves its object down and up by a fixed amount a frame, as a crusher's animation places it.</summary>
public sealed class Crusher : Component
{
    public float Speed = 0.25f;
    public int Half = 12;
    int _frame;

    protected override void OnFrame()
    {
        float dy = (_frame++ / Half) % 2 == 0 ? -Speed : Speed;
        Transform.Translate(new Vector3(0, dy, 0));
    }
}

/// <summary>
/// The world's own continuous collision against Aether's: every fixture runs twice, once with the world's
/// impact solve and once with Aether's own, and every watched body's position and velocity must agree at
/// every frame. The world's own allocates nothing where Aether's allocates at every impact.
/// </summary>
public sealed class ImpactSolveTests
{
    public enum Fixture
    {
        OneRowWall,
        ThickWall,
        StepsUpOne,
        StepsUpHalf,
        StepsDown,
        JumpsOntoPlank,
        FloorTiles,
        CrusherOnEnemy,
        BulletIntoBoxes,
    }

    const float Face = 5f;

    /// <summary>
    /// Builds a fixture; returns the bodies to watch, the frames to run and the first frame of the window in
    /// which bytes are counted (after the fixture's one-offs: the first contacts, the first impact), or -1.
    /// </summary>
    static (GameObject[] Watched, int Frames, int Window) Build(PhysicsScene s, Fixture f)
    {
        s.E.Physics.Gravity = new Vector2(0, -25);
        switch (f)
        {
            case Fixture.OneRowWall:
            case Fixture.ThickWall:
                {
                    float width = f == Fixture.OneRowWall ? 1 : 6;
                    PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
                    PhysicsScene.Box(s.Obj("Wall", Face + width / 2, 3f), width, 6);
                    var hero = StaticContactTests.HeroBody(s, 0, 1.5f);
                    hero.AddComponent<StepWalker>();
                    return ([hero], 240, 60);
                }
            case Fixture.StepsUpOne:
            case Fixture.StepsUpHalf:
                {
                    // A stair of 14 treads, 4 wide; he walks into each riser at 0.4 a frame.
                    float rise = f == Fixture.StepsUpOne ? 1f : 0.5f;
                    PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 12, 1);
                    for (int i = 0; i < 14; i++)
                    {
                        float top = rise * (i + 1);
                        PhysicsScene.Box(s.Obj("Tread" + i, 6 + 4 * i + 2, top / 2 - 0.5f), 4, top + 1);
                    }
                    var hero = StaticContactTests.HeroBody(s, 0, 1.5f);
                    hero.AddComponent<StepWalker>();
                    return ([hero], 150, 30);
                }
            case Fixture.StepsDown:
                {
                    // Walking off one-unit ledges: a landing at each tread.
                    for (int i = 0; i < 14; i++)
                    {
                        float top = 14 - i;
                        PhysicsScene.Box(s.Obj("Tread" + i, 5 * i + 2.5f, top / 2 - 0.5f), 5, top + 1);
                    }
                    var hero = StaticContactTests.HeroBody(s, 1, 15.5f);
                    hero.AddComponent<StepWalker>().Step = 0.15f;
                    return ([hero], 480, 80);
                }
            case Fixture.JumpsOntoPlank:
                {
                    PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
                    PhysicsScene.Box(s.Obj("Plank", 0, 4.5f), 6, 1); // one row thick
                    var hero = StaticContactTests.HeroBody(s, 0, 6.5f);
                    hero.AddComponent<Hopper>();
                    return ([hero], 420, 200);
                }
            case Fixture.FloorTiles:
                {
                    for (int i = 0; i < 120; i++) PhysicsScene.Box(s.Obj("Tile" + i, i + 0.5f, -0.5f), 1, 1);
                    var hero = StaticContactTests.HeroBody(s, 1, 1.5f);
                    hero.AddComponent<StepWalker>();
                    return ([hero], 270, 90); // Aether's contact pool grows over the first tiles
                }
            case Fixture.CrusherOnEnemy:
                {
                    PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
                    var enemy = s.Body("Enemy", 0, 0.6f);
                    enemy.GetComponent<Rigidbody2D>()!.FreezeRotation = true;
                    PhysicsScene.Box(enemy, 1, 1.2f);
                    var crusher = s.Body("Crusher", 0, 3.4f, BodyType.Kinematic);
                    PhysicsScene.Box(crusher, 3, 1);
                    crusher.AddComponent<Crusher>();
                    return ([enemy, crusher], 240, 48);
                }
            default:
                {
                    // A bullet into a stack of boxes before a thin wall: bullet-against-dynamic impacts as well.
                    PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
                    PhysicsScene.Box(s.Obj("Wall", 10.1f, 2f), 0.2f, 4);
                    var boxes = new List<GameObject>();
                    for (int i = 0; i < 3; i++)
                    {
                        var box = s.Body("Box" + i, 9.4f, 0.5f + i);
                        PhysicsScene.Box(box, 1, 1);
                        boxes.Add(box);
                    }
                    var ball = s.Body("Ball", 0, 1.5f);
                    PhysicsScene.Circle(ball, 0.25f);
                    var rb = ball.GetComponent<Rigidbody2D>()!;
                    rb.IsBullet = true;
                    rb.Velocity = new Vector2(90, 0);
                    boxes.Add(ball);
                    return (boxes.ToArray(), 120, -1);
                }
        }
    }

    sealed class Run
    {
        public required float[] State; // per frame and watched body: x, y, vx, vy
        public required int Bodies;
        public long LibraryBytesInWindow;
        public long BytesInWindow;
        public long Impacts;
    }

    static Run Play(Fixture f, bool own, bool libraryOnly = false)
    {
        using var s = new PhysicsScene(gravity: true);
        s.E.Physics.OwnImpactSolve = own;
        if (libraryOnly)
        {
            var said = new StringWriter();
            s.E.Log.ErrorOut = said;
            s.E.Physics.UseLibraryImpactPhase("internals moved");
            s.E.Physics.OwnImpactSolve = true; // asked for again: stays with the library
            Assert.Equal("warning: physics: continuous collision left to Aether's own impact phase (internals moved)", said.ToString().Trim());
        }
        var (watched, frames, window) = Build(s, f);
        var rbs = watched.Select(o => o.GetComponent<Rigidbody2D>()!).ToArray();
        var run = new Run { State = new float[frames * rbs.Length * 4], Bodies = rbs.Length };
        long bytes = 0, library = 0;
        int k = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame == Math.Max(window, 0))
            {
                bytes = GC.GetAllocatedBytesForCurrentThread();
                library = s.E.Physics.LibraryBytes;
            }
            s.E.RunFrame();
            for (int i = 0; i < rbs.Length; i++)
            {
                var p = watched[i].Transform.Position;
                var v = rbs[i].Velocity;
                run.State[k++] = p.X;
                run.State[k++] = p.Y;
                run.State[k++] = v.X;
                run.State[k++] = v.Y;
            }
        }
        run.Impacts = s.E.Physics.Impacts;
        run.BytesInWindow = GC.GetAllocatedBytesForCurrentThread() - bytes;
        run.LibraryBytesInWindow = s.E.Physics.LibraryBytes - library;
        Assert.Equal(0, s.E.Faults.Count);
        return run;
    }

    [Theory]
    [InlineData(Fixture.OneRowWall)]
    [InlineData(Fixture.ThickWall)]
    [InlineData(Fixture.StepsUpOne)]
    [InlineData(Fixture.StepsUpHalf)]
    [InlineData(Fixture.StepsDown)]
    [InlineData(Fixture.JumpsOntoPlank)]
    [InlineData(Fixture.FloorTiles)]
    [InlineData(Fixture.CrusherOnEnemy)]
    [InlineData(Fixture.BulletIntoBoxes)]
    public void The_worlds_impact_solve_moves_every_body_as_Aethers_does(Fixture f)
    {
        var aether = Play(f, own: false);
        var own = Play(f, own: true);
        // Sliding over tiles meets no impact: Aether still builds proxies for every tile it tests.
        Assert.True(own.Impacts > 0 || f == Fixture.FloorTiles, "the fixture never reached an impact");
        Assert.Equal(aether.State.Length, own.State.Length);
        float worst = 0;
        for (int i = 0; i < own.State.Length; i++)
        {
            float d = MathF.Abs(own.State[i] - aether.State[i]);
            worst = MathF.Max(worst, d);
            if (d > 1e-4f)
                Assert.Fail($"frame {i / 4 / own.Bodies}, body {i / 4 % own.Bodies}, {"x y vx vy".Split(' ')[i % 4]}: own {own.State[i]}, Aether {aether.State[i]}");
        }
        Console.WriteLine($"{f}: {own.Impacts} impacts, worst difference {worst}, Aether {aether.LibraryBytesInWindow} B in window, own {own.BytesInWindow} B");
        if (f == Fixture.BulletIntoBoxes) return; // one burst of impacts, all in its first frames

        // The quietest of three runs (a runtime one-off under load lands in one only); the same every time.
        long quietest = own.BytesInWindow;
        for (int again = 0; again < 2; again++)
        {
            var run = Play(f, own: true);
            Assert.Equal(own.State, run.State);
            quietest = Math.Min(quietest, run.BytesInWindow);
        }
        Assert.True(aether.LibraryBytesInWindow > 0, "Aether's own impact phase allocated nothing here: the fixture shows nothing");
        Assert.Equal(0, quietest);
    }

    [Theory]
    [InlineData(Fixture.StepsUpOne)]
    [InlineData(Fixture.BulletIntoBoxes)]
    public void A_library_without_the_internals_leaves_every_body_to_its_own_impact_phase(Fixture f)
    {
        var aether = Play(f, own: false);
        var fallback = Play(f, own: true, libraryOnly: true);
        Assert.Equal(0, fallback.Impacts);
        Assert.Equal(aether.State, fallback.State);
    }

    [Fact]
    public void The_pinned_library_has_every_internal_the_impact_solve_reaches_for() =>
        Assert.Null(AetherInternals.Problem);

    public static TheoryData<string, Action, string?> Probes => new()
    {
        { "runs", () => { }, null },
        { "field gone", () => throw new MissingFieldException("Body", "_sweep"), "MissingFieldException: " },
        { "type set-up failed", () => throw new TypeInitializationException("Compiled", new MissingMethodException("Island", "SolveTOI")), "MissingMethodException: " },
        { "wrong answer", () => throw new InvalidOperationException("a ball dropped onto a box was not stopped"), "InvalidOperationException: a ball" },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void The_availability_check_names_what_it_met(string what, Action probe, string? starts)
    {
        var problem = AetherInternals.Check(probe);
        if (starts is null) Assert.Null(problem);
        else Assert.StartsWith(starts, problem ?? $"nothing reported for '{what}'");
    }
}
