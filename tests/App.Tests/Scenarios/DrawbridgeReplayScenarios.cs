using System.Globalization;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// The first level's recorded game, looked at beyond the win: it goes through the hidden hollow in the
/// gatehouse roof (so that place can be reached by walking and jumping), lowers all four drawbridges, and
/// reaches Brannoc with health to spare rather than winning by a hair.
/// </summary>
public sealed class DrawbridgeReplayScenarios : IDisposable
{
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    const string Hollow = "Collectables/HiddenHollow";

    [Fact]
    public void The_recorded_game_empties_the_hidden_hollow_strikes_every_stone_and_wins_with_health_to_spare()
    {
        var path = Path.Combine(Path.GetDirectoryName(Scenario.Content)!, "tests", "replays", "level1.txt");
        var lines = File.ReadAllLines(path).Where(l => l.Trim().Length > 0).ToList();
        long continueFrame = long.Parse(lines.Last(l => l.EndsWith("Victory/Box/Continue", StringComparison.Ordinal)).Split(' ')[0],
            CultureInfo.InvariantCulture);
        // The bot steers from the level's start on: its first stick line is a frame inside the level.
        long inLevel = long.Parse(lines.First(l => l.Contains(" axis ", StringComparison.Ordinal)).Split(' ')[0], CultureInfo.InvariantCulture);
        string[] hidden = [$"exists:{Hollow}/HiddenHeart", .. Enumerable.Range(0, 6).Select(i => $"exists:{Hollow}/HiddenCoin{i}")];
        string[] stones = [.. Enumerable.Range(1, 4).Select(i => $"Hazards/SwitchStone{i}:BlackStoneAct.once")];
        const string health = "@Player:PlayerHealthScript.healthPoint";
        var prefs = new Dictionary<string, int> { ["LevelNo"] = 0 };
        var before = _s.Run("5", (int)inLevel + 1, path, 0, [.. hidden, .. stones], prefs: prefs);
        before.AssertRanClean();
        Assert.All(hidden, p => Assert.True(before.Last(p).Flag, $"{p} missing at the start"));
        Assert.All(stones, p => Assert.False(before.Last(p).Flag, $"{p}: struck at the start"));

        var run = _s.Run("5", (int)continueFrame, path, 0, [.. hidden, .. stones, health, "exists:Boss"], prefs: prefs);
        run.AssertRanClean();
        Assert.All(hidden, p => Assert.False(run.Last(p).Flag, $"{p}: the hidden hollow was not emptied"));
        Assert.All(stones, p => Assert.True(run.Last(p).Flag, $"{p}: never struck"));
        Assert.False(run.Last("exists:Boss").Flag);
        Assert.True(run.Last(health).Number >= 0.5, $"the hero won with only {run.Last(health).Number} health");
    }
}
