/*
 * Checks that OutlineCache returns the same points as computing the outline from scratch. Each
 * test changes a ShapeRenderer in place, asks the cache again, and compares the result with Fresh,
 * which bypasses the cache. The second test also measures the allocations of repeated calls.
 */
using System.Numerics;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Xunit;

namespace Fivestone.App.Tests.Window;

public class OutlineCacheTests
{
    static Vector2[] Fresh(ShapeRenderer s, int segments)
    {
        var pts = new List<Vector2>();
        ShapeGeometry.Outline(s, segments, pts);
        return pts.ToArray();
    }

    [Theory]
    [InlineData(ShapeKind.Circle)]
    [InlineData(ShapeKind.Ellipse)]
    [InlineData(ShapeKind.Capsule)]
    [InlineData(ShapeKind.RoundedRect)]
    [InlineData(ShapeKind.Rect)]
    [InlineData(ShapeKind.Polygon)]
    public void Kept_outline_follows_every_change_of_the_shape(ShapeKind kind)
    {
        // Corner radius and points are set for every kind, so one list of changes can run on them
        // all.
        var s = new ShapeRenderer { Shape = kind, Size = new(2, 1), CornerRadius = 0.2f, Points = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] };
        var cache = new OutlineCache();
        Assert.Equal(Fresh(s, 24), cache.Outline(s, 24).ToArray());
        Assert.Equal(Fresh(s, 24), cache.Outline(s, 24).ToArray()); // kept
        // The changes pile up: the last leaves size 0.5×2 with the earlier offset, radius 0.4 and
        // triangle still set.
        var changes = new Action[]
        {
            () => s.Size = new(3, 1.5f),
            () => s.Offset = new(0.25f, -0.5f),
            () => s.CornerRadius = 0.4f,
            () => s.Points = [new(0, 0), new(2, 0), new(0, 2)],
            () => s.Size = new(0.5f, 2f), // a capsule turns upright
        };
        foreach (var change in changes)
        {
            change();
            Assert.Equal(Fresh(s, 24), cache.Outline(s, 24).ToArray());
        }
        Assert.Equal(Fresh(s, 40), cache.Outline(s, 40).ToArray()); // more detail when drawn bigger
        // Fewer segments after more, with the shape unchanged: points left from the 40-segment
        // outline would fail here.
        Assert.Equal(Fresh(s, 12), cache.Outline(s, 12).ToArray());
    }

    [Fact]
    public void Two_shapes_keep_their_own_outlines_and_a_steady_one_allocates_nothing()
    {
        var a = new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(1, 1) };
        var b = new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(2, 2) };
        var cache = new OutlineCache();
        Assert.Equal(Fresh(a, 32), cache.Outline(a, 32).ToArray());
        Assert.Equal(Fresh(b, 32), cache.Outline(b, 32).ToArray());
        // Asked again after b, so an outline overwritten by b's would show.
        Assert.Equal(Fresh(a, 32), cache.Outline(a, 32).ToArray());
        // A size that changes every frame is recomputed into the shape's own buffer.
        for (int i = 0; i < 3; i++) { a.Size = new(1 + i * 0.1f, 1 + i * 0.1f); cache.Outline(a, 32); cache.Outline(b, 32); }
        // Read only after the warm-up calls above, so first-use allocations are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // No ToArray here, since its copy would itself allocate.
        for (int i = 0; i < 100; i++) { a.Size = new(1 + i * 0.01f, 1); cache.Outline(a, 32); cache.Outline(b, 32); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // a is now 1.99×1; the outline recomputed without allocating must still be right.
        Assert.Equal(Fresh(a, 32), cache.Outline(a, 32).ToArray());
    }
}
