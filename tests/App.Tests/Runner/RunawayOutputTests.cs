/*
 * Runs the store screen for 3600 frames, a minute at 60 a second, and checks that messages
 * repeated each frame are counted by the log probe without filling the log file.
 */
using Fivestone.App.Tests.Scenarios;

namespace Fivestone.App.Tests.Runner;

public sealed class RunawayOutputTests
{
    [Fact]
    public void A_minute_on_the_store_screen_writes_a_few_lines_not_thousands()
    {
        using var s = new Scenario();
        var r = s.Run("7", 3600, null, 0, ["log:0"]);
        r.AssertRanClean();
        Assert.True(r.Last("log:0").Number >= 3600, "the store entries stopped writing their level"); // each line still counted
        var lines = File.ReadAllLines(Path.Combine(s.Dir, "debug1.log"));
        Assert.True(lines.Length < 40, $"{lines.Length} lines:\n{string.Join('\n', lines.Take(40))}");
    }
}
