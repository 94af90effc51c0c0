using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Bench;

/// <summary>
/// A stress level built from the shipped templates: 500 melee enemies, each walking to and fro inside
/// its own patrol zone on one long ground, with a sword-sized static trigger in every zone that the
/// enemy walks through, and the real hero (with his HUD) standing well out of reach. Reports the cost
/// and the managed allocation of a whole game frame once everything has landed and patrols.
/// </summary>
public static class EnemyBench
{
    const int Enemies = 500;
    const int Swords = 500;
    // A patrol zone is 10 units end to end; the gap keeps neighbours from meeting.
    const float Pitch = 12f;

    public static void Run()
    {
        var root = ContentLibrary.FindRoot() ?? FindContentAbove(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.WriteLine("enemies: content/ not found, skipped");
            return;
        }
        var lib = new ContentLibrary(root, GameAssembly.CreateRegistry());
        SharedState.ResetAll();
        var engine = new Engine(new EngineOptions { Content = lib, Log = new DebugLog { ErrorOut = TextWriter.Null } });
        engine.NewScene("enemy bench");
        var (moves, bodies) = Build(engine, lib);

        // Landing and the first turns: 4 s of game time.
        for (int i = 0; i < 240; i++) engine.RunFrame();

        // Span walked by each enemy over the timed frames, and the turns the zone ends gave.
        var minX = new float[Enemies];
        var maxX = new float[Enemies];
        var dir0 = new bool[Enemies];
        for (int i = 0; i < Enemies; i++) { minX[i] = maxX[i] = bodies[i].Transform.Position.X; dir0[i] = moves[i].pBool; }
        int turns = 0;
        double Frame()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.RunFrame();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            for (int i = 0; i < moves.Length; i++)
            {
                if (moves[i].pBool != dir0[i]) { dir0[i] = moves[i].pBool; turns++; }
                float x = bodies[i].Transform.Position.X;
                minX[i] = MathF.Min(minX[i], x);
                maxX[i] = MathF.Max(maxX[i], x);
            }
            return ms;
        }

        // 1/60 s frames against 1/50 s physics steps: five frames in six carry a step, so the median
        // is a frame with a step; the mean shows the mix.
        const int samples = 601;
        var times = new double[samples];
        for (int i = 0; i < 60; i++) Frame();
        for (int i = 0; i < samples; i++) times[i] = Frame();
        double mean = times.Average();
        Array.Sort(times);
        double median = times[samples / 2], p95 = times[samples * 95 / 100];
        long bytes = BenchRunner.BytesPerCall(() => engine.RunFrame(), 600);

        int moved = 0, grounded = 0;
        for (int i = 0; i < Enemies; i++)
        {
            var p = bodies[i].Transform.Position;
            if (maxX[i] - minX[i] > 5) moved++;
            if (p.Y > 1 && p.Y < 2) grounded++;
        }
        Console.WriteLine($"enemies: {Enemies} patrolling enemies + {Swords} sword triggers: {median:F3} ms/frame median (mean {mean:F3}, p95 {p95:F3}), {bytes} bytes/frame");
        Console.WriteLine($"enemies: check: {moved}/{Enemies} walked over 5 units, {grounded}/{Enemies} on the ground, {turns} turns in the timed frames, {engine.Faults.Count} faults{FirstFault(engine)}");
        Split(engine);
        AgainstAether(engine, bodies, moves);
        engine.Dispose();
    }

    /// <summary>
    /// Where a frame goes: the same frame as <see cref="Engine.RunFrame"/> run by hand part by part (every
    /// component is created by now and nothing is destroyed, so creation and destruction are left out).
    /// </summary>
    static void Split(Engine engine)
    {
        var step = new List<Component>();
        var frame = new List<Component>();
        foreach (var c in engine.Components)
        {
            if (Overrides(c.GetType(), "OnPhysicsStep")) step.Add(c);
            if (Overrides(c.GetType(), "OnFrame")) frame.Add(c);
        }
        string[] parts = { "UI input", "physics-step hooks", "physics", "frame hooks", "sequences + end of frame" };
        var ms = new double[parts.Length];
        var bytes = new long[parts.Length];
        const int frames = 300;
        float acc = 0;
        for (int f = 0; f < frames; f++)
        {
            engine.Time.BeginFrame(Fivestone.Platform.Timing.GameTime.FrameSeconds);
            engine.Input.BeginFrame();
            Part(0, () => engine.UI.ProcessInput());
            acc += engine.Time.FrameTime;
            while (acc + 1e-7 >= Fivestone.Platform.Timing.GameTime.PhysicsStepSeconds)
            {
                acc -= Fivestone.Platform.Timing.GameTime.PhysicsStepSeconds;
                Part(1, () => { foreach (var c in step) if (Live(c)) engine.Safe(c, "OnPhysicsStep", static x => x.InvokePhysicsStep()); });
                Part(2, () => engine.Physics.Step(Fivestone.Platform.Timing.GameTime.PhysicsStepSeconds));
            }
            Part(3, () => { foreach (var c in frame) if (Live(c)) engine.Safe(c, "OnFrame", static x => x.InvokeFrame()); });
            Part(4, () => { engine.Sequences.Advance(); engine.Physics.EndOfFrame(); });
        }
        var text = string.Join(", ", parts.Select((p, i) => $"{p} {ms[i] / frames:F3} ms {bytes[i] / frames} B"));
        Console.WriteLine($"enemies: split per frame: {text}; {engine.Faults.Count} faults");

        void Part(int i, Action a)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            a();
            ms[i] += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    /// <summary>
    /// The physics step of this scene against Aether alone stepping a copy of the same bodies and fixtures
    /// (triggers as Aether sensors), with the enemies walked to and fro in their zones the way the game walks
    /// them: moved by hand each step (and woken), at the same speed.
    /// The two sides alternate in rounds; our side runs its game hooks untimed around each timed step.
    /// </summary>
    static void AgainstAether(Engine engine, GameObject[] enemies, EnemyMoveScript[] moves)
    {
        const float dt = Fivestone.Platform.Timing.GameTime.PhysicsStepSeconds;
        var world = engine.Physics.World;
        var raw = new nkast.Aether.Physics2D.Dynamics.World(world.Gravity);
        var copies = new Dictionary<nkast.Aether.Physics2D.Dynamics.Body, nkast.Aether.Physics2D.Dynamics.Body>();
        foreach (var b in world.BodyList)
        {
            var c = raw.CreateBody(b.Position, b.Rotation, b.BodyType);
            foreach (var f in b.FixtureList)
            {
                var cf = c.CreateFixture(f.Shape);
                cf.IsSensor = f.Tag is ColRec { BuiltTrigger: true };
                cf.Friction = f.Friction;
                cf.Restitution = f.Restitution;
            }
            c.FixedRotation = b.FixedRotation;
            c.IsBullet = b.IsBullet;
            c.IgnoreGravity = b.IgnoreGravity;
            if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) c.Mass = b.Mass;
            c.LinearVelocity = b.LinearVelocity;
            copies[b] = c;
        }
        var walkers = new nkast.Aether.Physics2D.Dynamics.Body[Enemies];
        var speed = new float[Enemies];
        var dir = new float[Enemies];
        for (int i = 0; i < Enemies; i++)
        {
            var body = ((BodyRec)enemies[i].GetComponent<Rigidbody2D>()!.PhysicsHandle!).Body!;
            walkers[i] = copies[body];
            speed[i] = 2f * moves[i].speed; // the walk's step per frame
            dir[i] = moves[i].pBool ? 1 : -1;
        }
        double RawStep()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < walkers.Length; i++)
            {
                var w = walkers[i];
                float cx = i * Pitch, x = w.Position.X;
                if (x > cx + 3.5f) dir[i] = -1;
                else if (x < cx - 3.5f) dir[i] = 1;
                w.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(x + dir[i] * speed[i], w.Position.Y), w.Rotation);
                w.Awake = true;
            }
            raw.Step(dt);
            return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var step = new List<Component>();
        var frame = new List<Component>();
        foreach (var c in engine.Components)
        {
            if (Overrides(c.GetType(), "OnPhysicsStep")) step.Add(c);
            if (Overrides(c.GetType(), "OnFrame")) frame.Add(c);
        }
        double OurStep()
        {
            engine.Time.BeginFrame(dt);
            engine.Input.BeginFrame();
            foreach (var c in step) if (Live(c)) engine.Safe(c, "OnPhysicsStep", static x => x.InvokePhysicsStep());
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Physics.Step(dt);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            foreach (var c in frame) if (Live(c)) engine.Safe(c, "OnFrame", static x => x.InvokeFrame());
            engine.Sequences.Advance();
            engine.Physics.EndOfFrame();
            return ms;
        }
        // The walkers' boxes leave their broad-phase margins every other step, so steps alternate cheap and
        // dear; each sample is two steps, or a round's median would depend on which step it started with.
        var alt = new Alternation("step", ("Aether alone", () => (RawStep() + RawStep()) / 2), ("our layer", () => (OurStep() + OurStep()) / 2))
            .Run(rounds: 21, framesPerRound: 15, warmupFrames: 30);
        long rawBytes = BenchRunner.BytesPerCall(() => RawStep(), 100);
        long ourBytes = BenchRunner.BytesPerCall(() => OurStep(), 100);
        var (r, lo, hi) = alt.Ratio(1);
        Console.WriteLine($"enemies: physics step: layer {alt.Median(1):F3} ms (p95 {alt.P95(1):F3}), Aether alone on the same bodies {alt.Median(0):F3} ms (p95 {alt.P95(0):F3}), ratio {r:F2}x (rounds {lo:F2}-{hi:F2}x); bytes per step: layer {ourBytes}, Aether alone {rawBytes}");
    }

    static bool Live(Component c) => c.Created && c.Enabled && !c.Removed && c.GameObject.ActiveInHierarchy;

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    static string FirstFault(Engine e) =>
        e.Faults.Count == 0 ? "" : $" (first: {e.Faults.Faults[0].Place}: {e.Faults.Faults[0].Message})";

    static (EnemyMoveScript[] Moves, GameObject[] Bodies) Build(Engine e, ContentLibrary lib)
    {
        float length = Enemies * Pitch + 120;
        // Ground top at y = 0, from x = -100 to past the last zone.
        var ground = e.CreateObject("Ground");
        ground.Transform.LocalPosition = new Vector3(-100 + length / 2, -0.5f, 0);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(length, 1) });

        // The hero finds the HUD (tagged "Canv") when he is created; both are created in the first frame.
        e.Spawn(lib.GetTemplate("collect/hud"), Vector3.Zero, Vector3.Zero);
        var bars = e.CreateObject("HeroBars");
        bars.AddComponent(new Canvas());
        var bar1 = new FillImage();
        var bar2 = new FillImage();
        e.CreateObject("bar1", bars).AddComponent(bar1);
        e.CreateObject("bar2", bars).AddComponent(bar2);
        // Far left of the first zone, beyond every enemy's reach.
        var hero = e.Spawn(lib.GetTemplate("hero/hero"), new Vector3(-60, 1.5f, 0), Vector3.Zero);
        var health = hero.GetComponent<PlayerHealthScript>()!;
        health.bar1 = bar1;
        health.bar2 = bar2;

        var melee = lib.GetTemplate("enemies/melee");
        var zone = lib.GetTemplate("enemies/patrol_zone");
        var moves = new EnemyMoveScript[Enemies];
        var bodies = new GameObject[Enemies];
        for (int i = 0; i < Enemies; i++)
        {
            float cx = i * Pitch;
            e.Spawn(zone, new Vector3(cx, 0, 0), Vector3.Zero);
            // Spread along the zone and half of them starting the other way, so turns keep happening.
            float start = cx - 3.5f + (i * 7 % 8);
            var container = e.Spawn(melee, new Vector3(start, 0, 0), Vector3.Zero);
            var body = container.Transform.Children[0].GameObject;
            bodies[i] = body;
            moves[i] = body.GetComponent<EnemyMoveScript>()!;
            moves[i].pBool = i % 2 == 1;
        }
        var sword = new[] { new Vector2(-0.3f, -0.6f), new Vector2(0.3f, -0.6f), new Vector2(0.3f, 0.6f), new Vector2(-0.3f, 0.6f) };
        for (int i = 0; i < Swords; i++)
        {
            // Inside each zone at body height, on the enemy's path.
            var s = e.CreateObject("Sword" + i);
            s.Transform.LocalPosition = new Vector3(i * Pitch + 1.5f, 1.4f, 0);
            s.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
            s.AddComponent(new PolygonCollider2D { IsTrigger = true, Points = (Vector2[])sword.Clone() });
        }
        return (moves, bodies);
    }

    internal static string? FindContentAbove(string dir)
    {
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return null;
    }
}
