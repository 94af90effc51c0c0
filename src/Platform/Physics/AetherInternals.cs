using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AContactListHead = nkast.Aether.Physics2D.Dynamics.Contacts.ContactListHead;
using AContactManager = nkast.Aether.Physics2D.Dynamics.ContactManager;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AIsland = nkast.Aether.Physics2D.Dynamics.Island;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Fivestone.Platform.Physics;

/// <summary>
/// The pieces of Aether's stepping state that its impact solve works on and that it keeps internal: the
/// bodies' sweeps and island marks, the contacts' time-of-impact marks, the narrow phase update of one
/// contact, and the island's sub-step solve. <see cref="ImpactSolve"/> drives them in its own loop; the
/// accessors read and write the library's own fields (no copies), so the library's numbers are used as they
/// are. Tied to the library version pinned in Directory.Packages.props: a test runs them all.
/// </summary>
internal static class AetherInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    public static extern ref Sweep SweepOf(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    public static extern ref bool InIsland(ABody body);

    /// <summary>Moves the body's sweep start to <paramref name="alpha"/> and places the body there.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    public static extern void Advance(ABody body, float alpha);

    /// <summary>Refreshes the body's fixtures in the broad phase over the sweep.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    public static extern void SynchronizeFixtures(ABody body);

    /// <summary>Puts the body's transform where the end of its sweep is.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    public static extern void SynchronizeTransform(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    public static extern ref int ImpactCount(AContact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    public static extern ref float Impact(AContact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    public static extern bool GetImpactKnown(AContact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    public static extern void SetImpactKnown(AContact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    public static extern bool GetInIsland(AContact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    public static extern void SetInIsland(AContact contact, bool value);

    /// <summary>The narrow phase for one contact: manifold, touching, begin/end and pre-solve hooks.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Update(AContact contact, AContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern AContact NewContact(AFixture a, int indexA, AFixture b, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref AContactListHead ContactPool(AContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(AContact contact, AContact? next);

    /// <summary>
    /// Puts <paramref name="count"/> spare contacts in the manager's pool, where it takes a new contact from
    /// before making one, so the first crowds of contacts in a scene (the hero among new floor tiles, a fight)
    /// do not make new objects in play. A pooled contact is set up afresh when it is taken.
    /// </summary>
    public static void FillContactPool(AContactManager manager, int count)
    {
        var pool = ContactPool(manager);
        var a = new AFixture(new CircleShape(0.5f, 1f));
        var b = new AFixture(new CircleShape(0.5f, 1f));
        for (int i = 0; i < count; i++)
        {
            var c = NewContact(a, 0, b, 0);
            SetNext(c, pool.Next);
            SetNext(pool, c);
        }
    }

    /// <summary>
    /// Gives a new world's solver island and broad-phase buffers room for that many bodies, contacts and
    /// candidate pairs, so they do not grow in play. Only their room changes: the island is set up afresh at
    /// every solve and the buffers are empty and filled from the start at every use. The buffers' element type
    /// is internal to the library, so they are made once here by reflection; a library without them keeps its own.
    /// </summary>
    public static void MakeRoom(AWorld world, int bodies, int contacts, int pairs)
    {
        world.Island.Reset(bodies, contacts, 0, world.ContactManager);
        var broadPhase = world.ContactManager.BroadPhase;
        var type = broadPhase.GetType();
        while (type != null && type.Name != "DynamicTreeBroadPhase`1") type = type.BaseType;
        if (type is null) return;
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        Grow(type.GetField("_pairBuffer", Own), type.GetField("_pairCapacity", Own), type.GetField("_pairCount", Own));
        Grow(type.GetField("_moveBuffer", Own), type.GetField("_moveCapacity", Own), type.GetField("_moveCount", Own));

        void Grow(FieldInfo? buffer, FieldInfo? capacity, FieldInfo? count)
        {
            if (buffer?.GetValue(broadPhase) is not Array old || capacity?.GetValue(broadPhase) is not int room || count?.GetValue(broadPhase) is not int used) return;
            if (used != 0 || room >= pairs || old.Length != room) return;
            buffer.SetValue(broadPhase, Array.CreateInstance(old.GetType().GetElementType()!, pairs));
            capacity.SetValue(broadPhase, pairs);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    public static extern void FindNewContacts(AContactManager manager);

    /// <summary>
    /// The island's sub-step solve after an impact (position push-out of the two impact bodies, velocity
    /// solve of the island, integration over the rest of the step): island, sub-step length, position and
    /// velocity iterations, island indices of the two bodies. Its step argument is an internal struct, so the
    /// call is compiled once here; calling it allocates nothing.
    /// </summary>
    public static Action<AIsland, float, int, int, int, int> SolveImpactIsland => Compiled.SolveImpactIsland;

    // Built on first use, not with the class: a library without the method must fail the availability check
    // below, not every accessor at once.
    static class Compiled
    {
        public static readonly Action<AIsland, float, int, int, int, int> SolveImpactIsland = BuildSolveImpactIsland();
    }

    static Action<AIsland, float, int, int, int, int> BuildSolveImpactIsland()
    {
        var stepType = typeof(AIsland).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
        var solve = typeof(AIsland).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(typeof(AIsland).FullName, "SolveTOI");
        var island = Expression.Parameter(typeof(AIsland), "island");
        var dt = Expression.Parameter(typeof(float), "dt");
        var positionIterations = Expression.Parameter(typeof(int), "positionIterations");
        var velocityIterations = Expression.Parameter(typeof(int), "velocityIterations");
        var indexA = Expression.Parameter(typeof(int), "indexA");
        var indexB = Expression.Parameter(typeof(int), "indexB");
        var step = Expression.Variable(stepType, "step");
        Expression Set(string field, Expression value) => Expression.Assign(Expression.Field(step, field), value);
        var body = Expression.Block(
            [step],
            Expression.Assign(step, Expression.New(stepType)),
            Set("dt", dt),
            Set("inv_dt", Expression.Divide(Expression.Constant(1f), dt)),
            Set("dtRatio", Expression.Constant(1f)),
            Set("positionIterations", positionIterations),
            Set("velocityIterations", velocityIterations),
            Set("warmStarting", Expression.Constant(false)),
            Expression.Call(island, solve, step, indexA, indexB));
        return Expression.Lambda<Action<AIsland, float, int, int, int, int>>(body, island, dt, positionIterations, velocityIterations, indexA, indexB).Compile();
    }

    /// <summary>
    /// Why the world cannot run continuous collision itself with this build of the library, or null when it
    /// can: checked once per process by running every accessor on a tiny world (a ball dropped fast onto a
    /// box, so an impact is solved). A library whose internals moved then falls back to its own impact phase
    /// instead of failing in play.
    /// </summary>
    public static string? Problem => Availability.Problem;

    static class Availability
    {
        public static readonly string? Problem = Check(Probe);
    }

    /// <summary>Runs <paramref name="probe"/>; the problem it meets, as one line, or null.</summary>
    internal static string? Check(Action probe)
    {
        try
        {
            probe();
            return null;
        }
        catch (Exception e)
        {
            var inner = e is TypeInitializationException { InnerException: { } i } ? i : e;
            return $"{inner.GetType().Name}: {inner.Message}";
        }
    }

    static void Probe()
    {
        var world = new nkast.Aether.Physics2D.Dynamics.World(new Vector2(0, -20));
        FillContactPool(world.ContactManager, 1);
        var ground = world.CreateBody(new Vector2(0, 0), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        ground.CreateRectangle(4, 0.2f, 1, Vector2.Zero);
        var ball = world.CreateBody(new Vector2(0, 1), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
        ball.CreateCircle(0.1f, 1);
        ball.LinearVelocity = new Vector2(0, -120); // two units a step: through the box without an impact solve
        ground.IgnoreCCD = ball.IgnoreCCD = true; // out of Aether's own impact phase
        ground.Tag = ball.Tag = ImpactSolve.Swept;  // in the world's
        var solve = new ImpactSolve();
        for (int i = 0; i < 4; i++)
        {
            world.Step(1 / 60f);
            solve.Run(world, 1 / 60f);
        }
        long impacts = solve.Impacts;
        if (impacts == 0 || ball.Position.Y < 0)
            throw new InvalidOperationException($"a ball dropped onto a box was not stopped (impacts {impacts}, y {ball.Position.Y:0.###})");
    }
}
