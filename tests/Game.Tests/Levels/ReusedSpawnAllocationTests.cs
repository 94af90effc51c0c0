using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.Content;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// Level 6 walked to and fro: its throwers keep throwing, and once each fireball's copy has been made, the
/// frames that throw, fly and end fireballs allocate nothing — the destroyed copies are taken up again.
/// </summary>
public sealed class ReusedSpawnAllocationTests
{
    const int Level6 = 18;

    /// <summary>Bytes over frames 1,500–3,300 of the walk (the first fireballs, hits and sequences are behind), and the fireballs taken up again in them.</summary>
    static (long Bytes, int Reused, string Faults) Walk(ContentLibrary lib)
    {
        using var e = FlowFixture.NewEngine(content: lib);
        Assert.True(e.LoadSceneNow(Level6), e.FaultText());
        int reused = 0;
        lib.ReuseTaking = (engine, _) => { if (engine == e) reused++; };
        long start = 0;
        int reusedBefore = 0;
        for (int frame = 0; frame < 3300; frame++)
        {
            if (frame == 1500) { start = GC.GetAllocatedBytesForCurrentThread(); reusedBefore = reused; }
            e.Input.SetAxis("test", "Horizontal", (frame / 45) % 2 == 0 ? 0.95f : -0.95f);
            e.RunFrame(FlowFixture.Dt);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        return (bytes, reused - reusedBefore, e.FaultText());
    }

    [Fact]
    public void Walking_level_6_through_its_fireballs_allocates_nothing_once_they_are_made()
    {
        var (bytes, reused, faults) = Walk(FlowFixture.RealContent());
        Assert.Equal("", faults);
        Assert.True(reused >= 3, $"{reused} fireballs thrown in the window");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Without_reuse_the_same_walk_pays_for_every_fireball()
    {
        var registry = Platform.Content.ComponentRegistry.ForPlatform();
        registry.RegisterAssembly(typeof(GameAssembly).Assembly);
        var (bytes, reused, _) = Walk(new ContentLibrary(FlowFixture.RealContentRoot(), registry));
        Assert.Equal(0, reused);
        Assert.True(bytes > 3 * 1000, $"{bytes} B");
    }
}
