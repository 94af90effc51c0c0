/*
 * Checks that CountText.Of gives the culture-independent decimal text of a number, negatives
 * included, and that repeated calls with large values allocate no memory.
 */
namespace Fivestone.Game.Tests.Collect;

public sealed class CountTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(2500)]
    [InlineData(123456)]
    [InlineData(-5)]
    public void Gives_the_decimal_text(int value) => Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), CountText.Of(value));

    [Fact]
    public void A_large_purse_and_score_shown_every_frame_allocate_nothing()
    {
        // The HUD writes coins and score every frame; both can pass the small-count table.
        CountText.Of(5300); CountText.Of(1200);
        // Measured after one warm-up call for each value. The loop alternates between both, so a
        // cache remembering only the latest text would allocate again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { CountText.Of(5300); CountText.Of(1200); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("5300", CountText.Of(5300));
    }
}
