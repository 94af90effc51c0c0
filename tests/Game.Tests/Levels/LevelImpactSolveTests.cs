using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.Physics;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// A shipped level played with the world's own continuous collision and with Aether's own: every body of
/// the level is in the same place, at the same speed, at every frame.
/// </summary>
public sealed class LevelImpactSolveTests
{
    public enum Play { HoldingRight, WalkingToAndFro }

    static float[] Record(int buildIndex, Play play, bool own, int frames, out long impacts)
    {
        using var w = LevelWorld.Load(buildIndex);
        w.Engine.Physics.OwnImpactSolve = own;
        var bodies = w.All<Rigidbody2D>();
        var state = new float[frames * bodies.Count * 4];
        int k = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            w.Stick(play == Play.HoldingRight || (frame / 45) % 2 == 0 ? 1f : -1f);
            w.Frames(1);
            foreach (var rb in bodies)
            {
                var p = rb.Transform.Position;
                var v = rb.Velocity;
                state[k++] = p.X;
                state[k++] = p.Y;
                state[k++] = v.X;
                state[k++] = v.Y;
            }
        }
        impacts = w.Engine.Physics.Impacts;
        Assert.Equal("", w.Engine.FaultText());
        return state;
    }

    [Theory]
    [InlineData(14, Play.HoldingRight, 600)] // level 2: steps up, a wall
    [InlineData(14, Play.WalkingToAndFro, 600)] // level 2: off its first step and back up, again and again
    [InlineData(13, Play.HoldingRight, 1300)] // level 1: walls, and the crusher pressing the mother enemy for 1,300 frames
    [InlineData(15, Play.HoldingRight, 600)] // level 3: the mother under the crusher
    [InlineData(17, Play.WalkingToAndFro, 600)] // level 5: crushers, guards
    [InlineData(18, Play.HoldingRight, 600)] // level 6: the tower's steps and plank
    public void A_level_plays_the_same_with_either_impact_solve(int buildIndex, Play play, int frames)
    {
        var aether = Record(buildIndex, play, own: false, frames, out _);
        var own = Record(buildIndex, play, own: true, frames, out long impacts);
        Assert.True(impacts > 0, $"no impact in {frames} frames");
        Assert.Equal(aether.Length, own.Length);
        int perFrame = own.Length / frames;
        for (int i = 0; i < own.Length; i++)
        {
            if (MathF.Abs(own[i] - aether[i]) > 1e-4f)
                Assert.Fail($"frame {i / perFrame}, body {i % perFrame / 4}, {"x y vx vy".Split(' ')[i % 4]}: own {own[i]}, Aether {aether[i]}");
        }
    }
}
