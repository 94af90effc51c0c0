using System.Globalization;
using System.Text.RegularExpressions;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// Every level is finishable: a recorded game (tests/replays/levelN.txt: axis, key and press lines only) starts
/// on the level map with the levels before it won, picks level N, beats its boss and presses Continue. When a
/// level changes and its replay breaks, record it again (tools/ReplayBot) — this is what keeps the levels winnable.
/// </summary>
public sealed partial class LevelReplayScenarios : IDisposable
{
    const string Victory = "active:LevelFlow/FlowCanvas/Victory";
    const string Defeat = "active:LevelFlow/FlowCanvas/Defeat";
    const string Health = "@Player:PlayerHealthScript.healthPoint";

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6 };

    static string ReplayFile(int n) =>
        Path.Combine(Path.GetDirectoryName(Scenario.Content)!, "tests", "replays", $"level{n}.txt");

    [GeneratedRegex(@"^\d+ (axis (Horizontal|Vertical) -?[0-9.]+|key [A-Za-z0-9]+|press [A-Za-z0-9/]+)$")]
    private static partial Regex PlayerLine();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_game_wins_the_level_from_the_map(int n)
    {
        var path = ReplayFile(n);
        var lines = File.ReadAllLines(path).Where(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')).ToList();
        // Only what a player can do: no calls into components.
        Assert.All(lines, l => Assert.Matches(PlayerLine(), l));
        Assert.Contains(lines, l => l.EndsWith($"press Canvas/Buttons/Level{n}", StringComparison.Ordinal));
        var continueLine = lines.Last(l => l.EndsWith("press LevelFlow/FlowCanvas/Victory/Box/Continue", StringComparison.Ordinal));
        long continueFrame = long.Parse(continueLine.Split(' ')[0], CultureInfo.InvariantCulture);
        long lastFrame = long.Parse(lines[^1].Split(' ')[0], CultureInfo.InvariantCulture);
        var won = new Dictionary<string, int> { ["LevelNo"] = n - 1 };

        // Up to the press of Continue: the boss is down, the victory panel shows and the hero lives.
        // (Sampled on that last frame: once shown, the level's panels stay shown, so a defeat would still show.)
        var fight = _s.Run("5", (int)continueFrame, path, 0, ["exists:Boss", Victory, Defeat, Health], prefs: won);
        fight.AssertRanClean();
        Assert.False(fight.Last("exists:Boss").Flag);
        Assert.True(fight.Last(Victory).Flag, "the victory panel is not shown when Continue is pressed");
        Assert.False(fight.Last(Defeat).Flag, "the hero fell on the way");
        Assert.True(fight.Last(Health).Number > 0, "the hero is not alive at the end");

        // The whole game: Continue leads to the results, which save the level as won.
        var all = _s.Run("5", (int)lastFrame + 90, path, 0, ["static:LevelLockingSystem.levelCount"], prefs: won);
        all.AssertRanClean();
        Assert.Equal(n, all.SavedPrefs["LevelNo"]);
    }

    [Fact]
    public void The_training_yard_opens_from_how_to_play_is_won_and_leads_back_there_without_touching_progress()
    {
        var path = Path.Combine(Path.GetDirectoryName(Scenario.Content)!, "tests", "replays", "training.txt");
        var lines = File.ReadAllLines(path).Where(l => l.Trim().Length > 0).ToList();
        Assert.All(lines, l => Assert.Matches(PlayerLine(), l));
        long continueFrame = long.Parse(lines[^1].Split(' ')[0], CultureInfo.InvariantCulture);
        var progress = new Dictionary<string, int> { ["LevelNo"] = 3 };
        var fight = _s.Run("8", (int)continueFrame, path, 0, ["exists:Boss", Victory, Defeat, Health], prefs: progress);
        fight.AssertRanClean();
        Assert.False(fight.Last("exists:Boss").Flag);
        Assert.True(fight.Last(Victory).Flag);
        Assert.False(fight.Last(Defeat).Flag);
        Assert.True(fight.Last(Health).Number > 0);
        var back = _s.Run("8", (int)continueFrame + 30, path, 0, ["exists:Canvas/Training"], prefs: progress);
        back.AssertRanClean();
        Assert.True(back.Last("exists:Canvas/Training").Flag, "Continue does not lead back to how to play");
        Assert.Equal(3, back.SavedPrefs["LevelNo"]);
    }
}
