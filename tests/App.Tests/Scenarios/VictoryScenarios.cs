using Fivestone.Game;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>The hero beats the level's boss (see <see cref="LevelFixtures.BossFight"/>); the win is saved and shows on the level map.</summary>
public sealed class VictoryScenarios : IDisposable
{
    const string Victory = "active:LevelFlow/FlowCanvas/Victory";
    const string Defeat = "active:LevelFlow/FlowCanvas/Defeat";

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Killing_the_boss_shows_the_victory_panel_and_Continue_saves_the_level_won_which_the_map_flags()
    {
        var scene = _s.Write("boss.json", LevelFixtures.BossFight());
        // The boss walks up to the standing hero; two swings at sword level 3 finish it.
        var script = _s.Script("boss.txt",
            "60 call @Player:MovementScript.Attack1", "90 call @Player:MovementScript.Attack1",
            "250 press LevelFlow/FlowCanvas/Victory/Box/Continue", "270 press Canvas/Map");
        var sword3 = new Dictionary<string, int> { ["SwordItem"] = 3 };

        // As if the level map had sent the player into level 1.
        LevelLockingSystem.levelCount = 1;
        var fight = _s.Run(scene, 250, script, 1, ["exists:Boss", "static:CoinManager.killEnemy", Victory, Defeat, "@Player:PlayerHealthScript.healthPoint"], prefs: sword3);
        fight.AssertRanClean();
        long killed = fight.FirstFrame("static:CoinManager.killEnemy", s => s.Number >= 1) ?? throw new Xunit.Sdk.XunitException("the boss never died");
        Assert.InRange(killed, 90 + 12, 119);
        long gone = fight.FirstFrame("exists:Boss", s => !s.Flag) ?? throw new Xunit.Sdk.XunitException("the boss was never removed");
        Assert.InRange(gone - killed, 130, 135);
        // The panel comes with the boss's removal, not with its death.
        Assert.All(fight.Series(Victory).Where(s => s.Frame < gone), s => Assert.False(s.Flag));
        Assert.True(fight.At(Victory, gone + 1).Flag);
        Assert.True(fight.Last(Victory).Flag);
        Assert.False(fight.Last(Defeat).Flag);
        Assert.True(fight.Last("@Player:PlayerHealthScript.healthPoint").Number > 0);

        SharedState.ResetAll();
        LevelLockingSystem.levelCount = 1;
        var after = _s.Run(scene, 300, script, 0,
            ["exists:Results", "exists:Map", "pref:LevelNo", "static:LevelLockingSystem.LevelNo", "active:Canvas/Buttons/Level1/Flag"], prefs: sword3);
        after.AssertRanClean();
        Assert.True(after.Last("exists:Map").Flag);
        Assert.Equal(1, after.SavedPrefs["LevelNo"]);
        Assert.Equal(1, (int)after.Last("static:LevelLockingSystem.LevelNo").Number);
        Assert.True(after.Last("active:Canvas/Buttons/Level1/Flag").Flag);
    }
}
