using Fivestone.Game.Tests.Levels;

namespace Fivestone.Game.Tests.Player;

/// <summary>
/// The shipped hero in a shipped level, walking into a terrain face (a stack of row boxes) and jumping while
/// he keeps pushing: the jump must carry him up the face whatever frame it starts on.
/// </summary>
public sealed class WallJumpTests
{
    public static TheoryData<string, float, float, int, bool> Faces()
    {
        var data = new TheoryData<string, float, float, int, bool>();
        // level, x of the face, floor height in front of it, frame offset of the jump, whether the face is a box set there.
        // Level 1's gatehouse: the first storey, three rows above the bank, each row its own box.
        for (int offset = 0; offset < 8; offset++)
        {
            data.Add("scenes/levels/vale1.json", 144f, 4f, offset, false);
            // A wall of one box standing on level 1's road.
            data.Add("scenes/levels/vale1.json", 112f, 0f, offset, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void Jump_against_a_terrain_face_leaves_the_ground(string level, float faceX, float floorY, int offset, bool box)
    {
        using var w = LevelWorld.Load(level);
        if (box)
        {
            var wall = w.Engine.CreateObject("TestWall");
            wall.Transform.Position = new System.Numerics.Vector3(faceX + 0.5f, floorY + 3f, 0);
            wall.AddComponent<Fivestone.Platform.Physics.BoxCollider2D>().Size = new System.Numerics.Vector2(1f, 6f);
        }
        w.Frames(2);
        w.PlaceHero(faceX - 6f, floorY + 1.5f);
        w.Stick(1f);
        // 0.4 a frame: against the face after about 14 frames, then pressed into it.
        w.Frames(24 + offset);
        var hero = w.Hero;
        float x0 = hero.Transform.Position.X;
        float y0 = hero.Transform.Position.Y;
        Assert.InRange(x0, faceX - 1f, faceX + 0.4f); // pressed in: up to two frames' steps between physics steps
        Assert.InRange(y0, floorY + 1.4f, floorY + 1.6f);

        w.Stick(1f, 1f);
        w.Frames(1);
        w.Stick(1f);
        float top = hero.Transform.Position.Y;
        for (int i = 0; i < 29; i++)
        {
            w.Frames(1);
            top = MathF.Max(top, hero.Transform.Position.Y);
        }
        Assert.True(top - y0 >= 2f, $"from ({x0:F2}, {y0:F2}) he rose only {top - y0:F2} in 0.5 s");
    }
}
