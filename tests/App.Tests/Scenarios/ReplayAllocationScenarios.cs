namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// A whole winning game of a level, after its load, allocates little: its spawns come from recipes, its
/// sequences are built once, its saves write through kept buffers. Played in process as the replay tests set
/// it up; bytes are this thread's, from the level's load + 120 frames to the replay's last input (the frame that
/// loads the results left out). The bound is far above what it is (25–32 B a frame) and far below what it was
/// (300–350 B), so only a real return of garbage trips it, not the runtime's few KB of its own.
/// </summary>
public sealed class ReplayAllocationScenarios
{
    [Theory]
    [InlineData(1)] // coins, gem piles, a mother enemy under a crusher
    [InlineData(6)] // fireballs, holy bursts, champions, stones fired
    public void A_won_level_allocates_under_150_bytes_a_frame_after_its_load(int n)
    {
        using var game = new InProcessReplay($"level{n}", n - 1);
        var engine = game.Engine;
        long last = game.LastInputFrame, loaded = -1, left = -1, frame = 0;
        engine.SceneLoaded += s =>
        {
            if (s.BuildIndex >= 12 && loaded < 0) loaded = frame;
            else if (loaded >= 0 && left < 0) left = frame;
        };
        Assert.True(engine.LoadSceneNow("5"));

        long bytes = 0, counted = 0;
        for (frame = 0; frame <= last; frame++)
        {
            game.BeforeFrame(frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (loaded >= 0 && frame >= loaded + 120 && left < 0)
            {
                bytes += used;
                counted++;
            }
        }
        Assert.Equal(0, engine.Faults.Count);
        Assert.True(left > 0, "the results never loaded: the replay did not win");
        Assert.True(counted > 2000, $"only {counted} frames of play counted");
        Assert.True(bytes < 150 * counted, $"{bytes / (double)counted:F1} B a frame over {counted} frames");
    }
}
