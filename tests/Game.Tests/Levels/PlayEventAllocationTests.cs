using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// Play events that come again and again in a level make no garbage once they have come before: a stone
/// power armed and fired by swings (the burst's start on every frame of an attack, the power's lock).
/// </summary>
public sealed class PlayEventAllocationTests
{
    static long QuietestOfThree(Action window)
    {
        long quietest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }

    [Theory]
    [InlineData(13)] // level 1
    [InlineData(18)] // level 6
    public void Arming_a_stone_and_swinging_it_off_again_and_again_allocates_nothing(int buildIndex)
    {
        using var w = LevelWorld.Load(buildIndex);
        var buttons = new[] { w.Obj("HUD/Attack1Button").GetComponent<Button>()!, w.Obj("HUD/Attack2Button").GetComponent<Button>()! };
        var hud = w.Engine.FindWithTag("Canv")!.GetComponent<CollectScript>()!;
        int armed = 0, fired = 0;
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                LevelCollectPoint.collectBl = 9;
                // Armed every 6 s (its lock holds 5 s), a swing every 40 frames.
                if (i % 360 == 0)
                {
                    hud.UsePower1();
                    if (hud.once) armed++;
                }
                if (i % 40 == 20) w.Engine.UI.Click(buttons[(i / 40) % 2]);
                int before = CollectScript.cPoint;
                w.Frames(1);
                // The burst's sequence ends the power it fired: the armed colour goes back to none.
                if (before == 1 && CollectScript.cPoint == 0) fired++;
            }
        }
        Play(1800);
        armed = 0;
        fired = 0;
        long bytes = QuietestOfThree(() => Play(720));
        Assert.Equal(6, armed);
        Assert.Equal(6, fired);
        Assert.Equal("", w.Engine.FaultText());
        Assert.Equal(0, bytes);
    }
}
