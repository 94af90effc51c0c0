using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>
/// The hero-sized body against static solids: placed into the ground, walking over many floor tiles, falling
/// from the towers' heights onto the thinnest plank.
/// </summary>
public sealed class StaticContactTests
{
    /// <summary>The hero's build: mass 2, no turning, a box and a capsule (a box and two circles).</summary>
    internal static GameObject HeroBody(PhysicsScene s, float x, float y)
    {
        var hero = s.Body("Hero", x, y);
        var rb = hero.GetComponent<Rigidbody2D>()!;
        rb.Mass = 2;
        rb.FreezeRotation = true;
        PhysicsScene.Box(hero, 0.9f, 2.9f).Offset = new Vector2(0, -0.05f);
        var cap = hero.AddComponent<CapsuleCollider2D>();
        cap.Size = new Vector2(1f, 1.6f);
        cap.Offset = new Vector2(0, -0.7f);
        return hero;
    }

    [Fact]
    public void A_hero_placed_into_the_ground_stands_on_it_after_one_step()
    {
        using var s = new PhysicsScene(gravity: true);
        PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
        var hero = HeroBody(s, 0, 1.5f);
        s.Frames(30);
        float rest = hero.Transform.Position.Y;
        // 0.3 down into the ground, as a level's teleport or a squeeze might leave him.
        hero.Transform.Position = new Vector3(0, rest - 0.3f, 0);
        s.Frames(2);
        Assert.InRange(hero.Transform.Position.Y, rest - 0.02f, rest + 0.01f);
        Assert.InRange(hero.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Crossing_a_floor_of_many_tiles_makes_new_contacts_without_allocating_in_the_library()
    {
        // Each tile coming into reach is a contact made mid-step, which Aether's impact phase would test with
        // fresh proxies (136 B a tile); the world's own impact solve tests it with proxies made once.
        using var s = new PhysicsScene(gravity: true);
        var slick = s.E.Physics.SharedMaterial("slick", 0, 0);
        for (int i = 0; i < 120; i++) PhysicsScene.Box(s.Obj("Tile" + i, i + 0.5f, -0.5f), 1, 1).Material = slick;
        var body = s.Body("Slider", 2f, 0.5f);
        body.GetComponent<Rigidbody2D>()!.FreezeRotation = true;
        PhysicsScene.Box(body, 0.9f, 1f).Material = slick;
        s.Frames(30);
        body.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0);
        s.Frames(120); // the library's own pools grow on the first tiles
        float x0 = body.Transform.Position.X;
        long library = s.E.Physics.LibraryBytes;
        s.Frames(600);
        Assert.True(body.Transform.Position.X - x0 > 50, $"it slid only from x {x0} to {body.Transform.Position.X}");
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0, s.E.Physics.LibraryBytes - library);
    }

    [Theory]
    [InlineData(24f)]
    [InlineData(30f)] // the tallest towers' drops
    public void A_hero_falling_from_a_tower_lands_on_the_thinnest_plank(float height)
    {
        using var s = new PhysicsScene(gravity: true);
        s.E.Physics.Gravity = new Vector2(0, -25);
        PhysicsScene.Box(s.Obj("Plank", 0, -0.5f), 6, 1);
        var hero = HeroBody(s, 0, height);
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            s.E.RunFrame();
            lowest = MathF.Min(lowest, hero.Transform.Position.Y);
        }
        // Feet at 1.5 below the centre; the plank's top at 0. No tunnelling, no deep landing.
        Assert.True(lowest > 1.3f, $"sank to y {lowest}");
        Assert.InRange(hero.Transform.Position.Y, 1.45f, 1.56f);
    }
}
