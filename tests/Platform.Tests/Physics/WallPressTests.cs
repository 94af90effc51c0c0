using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>Walks by a fixed step each frame (a teleport, the way the hero walks) and jumps by an impulse on a chosen frame.</summary>
public sealed class StepWalker : Component
{
    public float Step = 0.4f;
    public int JumpFrame = -1;
    public Vector2 JumpImpulse;
    int _frame;

    protected override void OnFrame()
    {
        Transform.Translate(new Vector3(Step, 0, 0));
        if (_frame == JumpFrame) GameObject.GetComponent<Rigidbody2D>()!.AddImpulse(JumpImpulse);
        _frame++;
    }
}

/// <summary>
/// A hero-like body (mass 2, box and capsule) walked into a wall by 0.4 a frame sinks into it every frame.
/// Walls built of several static boxes (terrain rows) must push him straight back out, not along the wall.
/// </summary>
public sealed class WallPressTests
{
    const float Face = 5f;

    public enum Wall { OneBox, TwoBoxes, Rows }

    static (PhysicsScene Scene, GameObject Hero, StepWalker Walker) Build(Wall wall)
    {
        var s = new PhysicsScene(gravity: true);
        s.E.Physics.Gravity = new Vector2(0, -25);
        PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
        switch (wall)
        {
            case Wall.OneBox:
                PhysicsScene.Box(s.Obj("Wall", Face + 0.5f, 3f), 1, 6);
                break;
            case Wall.TwoBoxes:
                PhysicsScene.Box(s.Obj("Lower", Face + 0.5f, 1.5f), 1, 3);
                PhysicsScene.Box(s.Obj("Upper", Face + 0.5f, 4.5f), 1, 3);
                break;
            default:
                // One box per terrain row, 1 high.
                for (int r = 0; r < 6; r++) PhysicsScene.Box(s.Obj("Row" + r, Face + 0.5f, 0.5f + r), 1, 1);
                break;
        }
        var hero = StaticContactTests.HeroBody(s, 0, 1.5f);
        var walker = hero.AddComponent<StepWalker>();
        return (s, hero, walker);
    }

    public static TheoryData<Wall, int> JumpCases()
    {
        var data = new TheoryData<Wall, int>();
        foreach (var w in Enum.GetValues<Wall>())
            for (int offset = 0; offset < 8; offset++) data.Add(w, offset);
        return data;
    }

    [Theory]
    [MemberData(nameof(JumpCases))]
    public void Jump_while_walking_into_a_wall_rises_along_it(Wall wall, int offset)
    {
        var (s, hero, walker) = Build(wall);
        using var _ = s;
        // 30 frames bring him from x 0 to the wall; the offset moves the jump across the frame/step phases.
        walker.JumpFrame = 30 + offset;
        walker.JumpImpulse = new Vector2(0, 27.5f);
        s.Frames(30 + offset);
        Assert.True(hero.Transform.Position.X > Face - 1f, "he has reached the wall");
        float y0 = hero.Transform.Position.Y;
        Assert.InRange(y0, 1.4f, 1.6f); // standing on the ground, not lodged up the wall
        float top = y0;
        for (int i = 0; i < 30; i++)
        {
            s.E.RunFrame();
            top = MathF.Max(top, hero.Transform.Position.Y);
        }
        Assert.True(top - y0 >= 2f, $"rose only {top - y0:F2} in 0.5 s");
    }

    [Theory]
    [InlineData(Wall.OneBox)]
    [InlineData(Wall.TwoBoxes)]
    [InlineData(Wall.Rows)]
    public void Pressing_into_a_wall_never_carries_him_through_it(Wall wall)
    {
        var (s, hero, walker) = Build(wall);
        using var _s = s;
        for (int i = 0; i < 120; i++)
        {
            s.E.RunFrame();
            // Two frames' steps may come between physics steps: he sinks at most that far, and no further.
            Assert.True(hero.Transform.Position.X < Face + 0.4f, $"frame {i}: x {hero.Transform.Position.X}");
        }
        Assert.InRange(hero.Transform.Position.Y, 1.4f, 1.6f);
        walker.Step = 0;
        s.Frames(30);
        // Let go, he is pushed out to the face (capsule half width 0.5).
        Assert.InRange(hero.Transform.Position.X + 0.5f, Face - 0.05f, Face + 0.02f);
        Assert.InRange(hero.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Theory]
    [InlineData(Wall.TwoBoxes)]
    [InlineData(Wall.Rows)]
    public void A_wall_keeps_its_neighbours_for_the_seam_probes_and_moves_him_exactly_as_searching_the_world(Wall wall)
    {
        var kept = PressAndJump(wall, keepNeighbours: true);
        var searched = PressAndJump(wall, keepNeighbours: false);
        Assert.True(kept.KeptProbes > 0, "no probe was answered from the kept neighbours");
        Assert.Equal(0, searched.KeptProbes);
        Assert.True(searched.Seams > 0, "the press and jump met no seam");
        Assert.Equal(searched.Seams, kept.Seams);
        Assert.Equal(searched.Path, kept.Path);
    }

    /// <summary>Walks him into the wall, jumps along it, lets go: his path (bits of x and y, every frame) and the seams left out.</summary>
    static (List<(int X, int Y)> Path, long Seams, long KeptProbes) PressAndJump(Wall wall, bool keepNeighbours)
    {
        var (s, hero, walker) = Build(wall);
        using var _ = s;
        var seams = s.E.Physics.Seams;
        if (!keepNeighbours) seams.KeepNeighbours(0);
        walker.JumpFrame = 33;
        walker.JumpImpulse = new Vector2(0, 27.5f);
        var path = new List<(int, int)>();
        for (int i = 0; i < 120; i++)
        {
            if (i == 90) walker.Step = 0;
            s.E.RunFrame();
            var p = hero.Transform.Position;
            path.Add((BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y)));
        }
        return (path, seams.SeamsFound, seams.KeptProbes);
    }

    [Fact]
    public void Bodies_rest_on_top_of_stacked_boxes_and_across_floor_seams()
    {
        using var s = new PhysicsScene(gravity: true);
        for (int r = 0; r < 3; r++) PhysicsScene.Box(s.Obj("Row" + r, 0.5f, 0.5f + r), 1, 1);
        PhysicsScene.Box(s.Obj("FloorL", 4.5f, -0.5f), 3, 1);
        PhysicsScene.Box(s.Obj("FloorR", 7.5f, -0.5f), 3, 1);
        var onStack = s.Body("OnStack", 0.5f, 3.5f);
        PhysicsScene.Box(onStack, 0.8f, 1f);
        var onSeam = s.Body("OnSeam", 6f, 0.5f);
        PhysicsScene.Box(onSeam, 1f, 1f);
        s.Frames(120);
        Assert.InRange(onStack.Transform.Position.Y, 3.45f, 3.55f);
        Assert.InRange(onSeam.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(onSeam.Transform.Position.X, 5.95f, 6.05f);
    }
}
