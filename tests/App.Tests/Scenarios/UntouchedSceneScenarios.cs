/*
 * Plays each listed scene for 300 frames with no input script, then asks that the run was clean
 * and got to its end.
 */
namespace Fivestone.App.Tests.Scenarios;

/// <summary>Every scene, left alone for 5 s (following the loads it asks for), plays without a configuration fault.</summary>
public sealed class UntouchedSceneScenarios : IDisposable
{
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("0")] [InlineData("1")] [InlineData("2")] [InlineData("3")] [InlineData("4")] [InlineData("5")]
    [InlineData("6")] [InlineData("7")] [InlineData("8")] [InlineData("9")] [InlineData("10")] [InlineData("11")]
    [InlineData("12")] [InlineData("13")]
    [InlineData("scenes/levels/vale1.json")]
    [InlineData("scenes/dev/enemies.json")]
    [InlineData("scenes/dev/collect.json")]
    [InlineData("scenes/dev/hazards.json")]
    public void A_scene_left_alone_for_5_s_runs_without_a_fault(string scene)
    {
        // Paths ending in .json go through ContentScene first; bare numbers such as "0" are handed
        // to Run as they stand.
        var run = _s.Run(scene.EndsWith(".json") ? Scenario.ContentScene(scene) : scene, 300, null, 0, ["hash:"]);
        run.AssertRanClean();
        // Frames count from 0, so 300 of them end at 299; a run that stopped early would leave a
        // lower last frame.
        Assert.Equal(299, run.Last("hash:").Frame);
    }
}
