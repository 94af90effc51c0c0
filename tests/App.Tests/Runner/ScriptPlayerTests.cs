using System.Numerics;
using System.Text.Json;
using Fivestone.Platform;

namespace Fivestone.App.Tests.Runner;

public sealed class ScriptPlayerTests
{
    [Fact]
    public void Commands_due_at_or_before_the_frame_run_once_in_script_order()
    {
        // The window can run several game frames per picture or start late: a command due earlier must still run, once.
        var script = InputScript.Parse(["2 axis Horizontal 0.5", "3 axis Horizontal -0.25", "9 axis Horizontal 1"], "t");
        var player = new ScriptPlayer(script);
        using var engine = new Engine();
        player.BeforeFrame(engine, 0);
        engine.RunFrame();
        Assert.Equal(0f, engine.Input.GetAxis("Horizontal"));
        player.BeforeFrame(engine, 5);
        engine.RunFrame();
        Assert.Equal(-0.25f, engine.Input.GetAxis("Horizontal"));
        engine.Input.SetAxis("script", "Horizontal", 0.75f);
        player.BeforeFrame(engine, 6); // nothing new is due: what ran at 5 is not run again
        Assert.Equal(0.75f, engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_command_that_finds_nothing_throws_headless_and_is_told_in_the_window()
    {
        var script = InputScript.Parse(["0 press Ghost", "0 axis Horizontal 1"], "t");
        using var engine = new Engine();
        engine.NewScene();
        Assert.Throws<UsageException>(() => new ScriptPlayer(script).BeforeFrame(engine, 0));

        var told = new List<string>();
        new ScriptPlayer(script) { OnError = told.Add }.BeforeFrame(engine, 0);
        Assert.Contains("no object 'Ghost'", Assert.Single(told));
        Assert.Equal(1f, engine.Input.GetAxis("Horizontal")); // the rest of the frame's commands still ran
    }

    public static TheoryData<object?, string> Values => new()
    {
        { float.NaN, "NaN" },
        { float.PositiveInfinity, "Infinity" },
        { double.NegativeInfinity, "-Infinity" },
        { new Vector2(float.NaN, 1), "[\"NaN\",1]" },
        { 1.5f, "1.5" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Probe_values_are_always_valid_json(object? value, string expected)
    {
        var text = ProbeJson.Format(value);
        using var doc = JsonDocument.Parse(text); // throws on a bare NaN
        Assert.Equal(expected, doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString() : text);
    }
}
