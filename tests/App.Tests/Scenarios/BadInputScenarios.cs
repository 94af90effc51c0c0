namespace Fivestone.App.Tests.Scenarios;

/// <summary>A script that names something not there when its frame comes stops the run with the line named, as a bug reporter needs.</summary>
public sealed class BadInputScenarios : IDisposable
{
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    public static TheoryData<string, string, string[], int, string> Cases => new()
    {
        // scene, what the line is about, script, line number of the bad line, expected message part
        {
            "0", "a button of the scene just left",
            ["# press Play twice: the second press comes after the menu is gone", "10 press Canvas/Buttons/Play", "30 press Canvas/Buttons/Play"],
            3, "no object 'Canvas/Buttons/Play' at frame 30"
        },
        {
            "scenes/dev/enemies.json", "an enemy removed after its death",
            ["5 call Melee/Body:EnemyHealthScript.DamageEnemy 1", "200 call Melee/Body:EnemyHealthScript.DamageEnemy 1"],
            2, "no object 'Melee/Body' at frame 200"
        },
        {
            "scenes/dev/enemies.json", "a misspelt HUD button",
            ["0 axis Horizontal 0.95", "5 axis Horizontal 0", "60 press HUD/AttackButton1"],
            3, "no object 'HUD/AttackButton1' at frame 60"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_naming_a_missing_object_at_its_frame_exits_2_naming_the_line_and_stops_there(
        string scene, string about, string[] lines, int badLine, string expected)
    {
        var sceneArg = scene.EndsWith(".json") ? Scenario.ContentScene(scene) : scene;
        var run = _s.Run(sceneArg, 300, _s.Script("bad.txt", lines), 1, ["hash:"]);
        Assert.True(run.Code == 2, $"{about}: exit {run.Code}\n{run.Err}");
        Assert.Contains($"line {badLine} '{lines[badLine - 1].Trim()}'", run.Err);
        Assert.Contains(expected, run.Err);
        Assert.DoesNotContain("   at ", run.Err);
        // The frames before the bad one ran and were sampled; nothing after it.
        long frame = long.Parse(lines[badLine - 1].Split(' ')[0]);
        Assert.Equal(frame - 1, run.Samples[^1].Frame);
    }
}
