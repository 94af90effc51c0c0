/*
 * Runs the command line in process against a small two-scene content folder and checks exit code,
 * output and error text. The constructor writes the folder through CliFolder, a test may replace
 * or delete files before calling Run, and Dispose removes it all. The expected exit code is 0 for
 * a good run, 2 for bad arguments, scripts, probes or content, and 3 when a component fails while
 * a scene is played.
 */
using System.Text.Json;
using Fivestone.App;

namespace Fivestone.App.Tests.Cli;

public sealed class CliTests : IDisposable
{
    readonly CliFolder _folder = new();
    string Dir => _folder.Dir;

    public CliTests()
    {
        Write("build.json", """{ "scenes": [ { "index": 0, "name": "Main", "path": "scenes/main.json" }, { "index": 1, "name": "Next", "path": "scenes/next.json" } ] }""");
        Write("scenes/main.json", """
        { "objects": [
            { "name": "Mover", "tag": "Player", "position": [1.5, -2] },
            { "name": "Speaker", "components": [ { "type": "AudioSource", "Clip": "coin" } ] }
        ] }
        """);
        Write("scenes/next.json", """{ "objects": [ { "name": "Other" } ] }""");
    }

    public void Dispose() => _folder.Dispose();

    void Write(string rel, string text) => _folder.Write(rel, text);

    (int Code, string Out, string Err) Run(params string[] args) => _folder.Run(args);

    /// <summary>
    /// A number can be refused for its form or its size: 99999999999 is all digits but above int's
    /// maximum of 2147483647, so it gets its own message. Scene 14 is not in the two-scene list,
    /// yet the --overview complaint is expected, so that option has to be refused before the scene
    /// is looked up.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "3" }, "--headless needs --scene")]
    [InlineData(new[] { "--headless", "--scene", "0" }, "--headless needs --frames")]
    [InlineData(new[] { "--headless", "--scene", "0", "--frames", "x" }, "--frames takes a whole number")]
    [InlineData(new[] { "--headless", "--scene", "0", "--frames", "1", "--dt", "0" }, "--dt takes seconds")]
    [InlineData(new[] { "--frames", "3" }, "belong to --headless")]
    [InlineData(new[] { "--headless", "--scene", "0", "--frames", "1", "--probe", "nocolon" }, "probe 'nocolon'")]
    [InlineData(new[] { "--headless", "--scene", "0", "--frames", "99999999999" }, "--frames is too large (at most 2147483647), got '99999999999'")]
    [InlineData(new[] { "--headless", "--scene", "0", "--frames", "1", "--screenshot", "x.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--headless", "--scene", "14", "--frames", "1", "--overview", "x.png" }, "--overview needs the window")]
    [InlineData(new[] { "--monkey", "3" }, "belong to --headless")]
    [InlineData(new[] { "--headless", "--scene", "0", "--frames", "1", "--monkey", "-1" }, "--monkey takes a whole number")]
    public void Bad_arguments_give_one_clear_message_and_exit_2(string[] args, string expected)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, err);
        Assert.DoesNotContain("   at ", err); // no stack trace
    }

    [Fact]
    public void Probes_print_one_json_line_per_sample()
    {
        // Four frames numbered 0 to 3, sampled every second frame, give samples at frames 1 and 3;
        // four probes each make eight lines. Within a sample the lines follow the order of the
        // --probe options, so lines[0] to lines[3] are the answers for frame 1.
        var (code, output, err) = Run("--headless", "--scene", "0", "--frames", "4", "--probe-every", "2",
            "--probe", "@Player:Transform.position.x", "--probe", "exists:Ghost", "--probe", "pref:CoinValue", "--probe", "active:Speaker");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(8, lines.Count);
        Assert.Equal(1, lines[0].GetProperty("frame").GetInt32());
        Assert.Equal(3, lines[^1].GetProperty("frame").GetInt32());
        Assert.Equal(1.5, lines[0].GetProperty("value").GetDouble(), 5);
        Assert.False(lines[1].GetProperty("value").GetBoolean());
        // The new folder holds no prefs file, so the key was never saved and reads as 0.
        Assert.Equal(0, lines[2].GetProperty("value").GetInt32());
        Assert.True(lines[3].GetProperty("value").GetBoolean());
    }

    [Fact]
    public void An_input_script_calls_methods_like_a_button_and_keys_arrive_as_events()
    {
        // The lines are not in frame order, and the call due at frame 2 falls in the last of the
        // three frames. Plays reaches 2 only if both calls have run before that frame is sampled.
        Write("input.txt", """
            # play the coin sound twice
            0 call Speaker:AudioSource.Play
            2 call Speaker:AudioSource.Play
            1 axis Horizontal 0.95
            """);
        var (code, output, err) = Run("--headless", "--scene", "Main", "--frames", "3", "--input", Path.Combine(Dir, "input.txt"), "--probe", "Speaker:AudioSource.Plays");
        Assert.True(code == 0, err);
        Assert.Contains("\"value\":2", output);
    }

    /// <summary>
    /// NaN needs its own case: every ordered comparison with it is false, so a test for below -1 or
    /// above 1 would let it through. The twenty-digit frame is past the range of a 64-bit integer
    /// and is told apart from x, which is no number at all.
    /// </summary>
    [Theory]
    [InlineData("0 jump Mover", "unknown command 'jump'")]
    [InlineData("x axis Horizontal 1", "the frame must be a whole number")]
    [InlineData("0 axis Horizontal 3", "VALUE in [-1, 1]")]
    [InlineData("0 axis Horizontal NaN", "VALUE in [-1, 1]")]
    [InlineData("0 axis Horizontal Infinity", "VALUE in [-1, 1]")]
    [InlineData("0 key NoSuchKey", "unknown key 'NoSuchKey'")]
    [InlineData("99999999999999999999 key J", "the frame is too large")]
    [InlineData("0 call Speaker", "expected FRAME call OBJ:Component.Method")]
    [InlineData("0 press Ghost", "no object 'Ghost'")]
    [InlineData("0 call Speaker:AudioSource.Nope", "has no public method Nope")]
    public void A_bad_input_script_names_the_line_and_exits_2(string line, string expected)
    {
        Write("bad.txt", "# comment\n" + line + "\n");
        // A line such as "0 press Ghost" is well formed and fails only when its frame is played,
        // so this needs a run that reaches frame 0.
        var (code, _, err) = Run("--headless", "--scene", "0", "--frames", "2", "--input", Path.Combine(Dir, "bad.txt"));
        Assert.Equal(2, code);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void A_probe_that_names_nothing_is_an_error()
    {
        var (code, _, err) = Run("--headless", "--scene", "0", "--frames", "1", "--probe", "Mover:AudioSource.Plays");
        Assert.Equal(2, code);
        Assert.Contains("'Mover' has no AudioSource", err);
    }

    [Fact]
    public void A_probe_error_names_the_type_that_lacks_the_field()
    {
        // LocalPosition resolves to a Vector3, so the message names that type, where the path
        // stopped, and not Transform.
        var (code, _, err) = Run("--headless", "--scene", "0", "--frames", "1", "--probe", "Mover:Transform.LocalPosition.nosuch");
        Assert.Equal(2, code);
        Assert.Contains("Vector3 has no field 'nosuch'", err);
    }

    [Fact]
    public void A_content_folder_without_a_build_list_is_one_clear_error()
    {
        File.Delete(Path.Combine(Dir, "build.json"));
        var (code, _, err) = Run("--headless", "--scene", "1", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("has no build list (build.json)", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_scene_file_outside_the_build_list_can_be_run_by_path()
    {
        // --scene takes an index, a name or a file path; this file is not in build.json, so only
        // its path can reach it.
        Write("elsewhere/try.json", """{ "objects": [ { "name": "Trial", "position": [7, 0] } ] }""");
        var (code, output, err) = Run("--headless", "--scene", Path.Combine(Dir, "elsewhere/try.json"), "--frames", "1", "--probe", "Trial:Transform.position.x");
        Assert.True(code == 0, err);
        Assert.Contains("\"value\":7", output);
    }

    [Fact]
    public void A_scene_that_is_not_there_is_refused()
    {
        var (code, _, err) = Run("--headless", "--scene", "9", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("build index 9 is not in the build list", err);
    }

    [Fact]
    public void Validate_reports_every_problem_with_its_place()
    {
        // Clip takes a string, so the number 5 fails while the field is read. main.json stays
        // valid, which is why the count is exactly one.
        Write("scenes/next.json", """{ "objects": [ { "name": "Other", "components": [ { "type": "AudioSource", "Clip": 5 } ] } ] }""");
        var (code, output, err) = Run("--validate");
        Assert.Equal(2, code);
        Assert.Contains("scenes/next.json: objects[0] 'Other' > components[0] AudioSource.Clip: expected a string, got 5", err);
        Assert.Contains("1 problem(s)", output);
    }

    [Fact]
    public void Validate_starts_each_scene_and_agrees_with_play()
    {
        // Every field reads fine; the fault only shows when the component's creation hook runs.
        Write("scenes/next.json", """{ "objects": [ { "name": "Map", "components": [ { "type": "LevelLockingSystem", "ButtonImage": [null], "FlagImage": [null] } ] } ] }""");
        const string fault = "object 'Map', LevelLockingSystem.OnCreate: ConfigurationException: 'ButtonImage[0]' is not set in the scene data";
        var (code, output, err) = Run("--validate");
        Assert.Equal(2, code);
        Assert.Contains("scenes/next.json (build index 1, first frame): configuration fault in scene 'Next', " + fault, err);
        Assert.Contains("1 problem(s)", output);

        // The same fault is exit 2 when --validate finds it but exit 3 when it is met in play; the
        // shared text shows that both ran the creation hook.
        var play = Run("--headless", "--scene", "1", "--frames", "2");
        Assert.Equal(3, play.Code);
        Assert.Contains(fault, play.Err);

        Write("scenes/next.json", """{ "objects": [ { "name": "Other" } ] }""");
        Assert.Equal((0, "content OK: 2 scenes"), (Run("--validate").Code, Run("--validate").Out.Trim()));
    }

    [Fact]
    public void Headless_stats_end_the_run_with_one_json_line_of_frame_figures()
    {
        var (code, output, _) = Run("--headless", "--scene", "0", "--frames", "200", "--stats", "--probe", "exists:Mover");
        Assert.Equal(0, code);
        var lines = output.Trim().Split('\n');
        Assert.Contains("\"probe\"", lines[0]);            // probes first, the figures last
        // Timings vary by machine, so only their sign and order are checked; allocation and gc2
        // may be zero and only need to be numbers.
        var stats = JsonDocument.Parse(lines[^1]).RootElement.GetProperty("stats");
        Assert.Equal(200, stats.GetProperty("frames").GetInt32());
        Assert.True(stats.GetProperty("frame_ms_p50").GetDouble() > 0);
        Assert.True(stats.GetProperty("frame_ms_p99").GetDouble() >= stats.GetProperty("frame_ms_p50").GetDouble());
        Assert.Equal(JsonValueKind.Number, stats.GetProperty("alloc_bytes_per_frame").ValueKind);
        Assert.Equal(JsonValueKind.Number, stats.GetProperty("gc2").ValueKind);
        Assert.True(stats.GetProperty("first_frame_ms").GetDouble() > 0);

        Assert.DoesNotContain("stats", Run("--headless", "--scene", "0", "--frames", "5").Out); // only when asked
    }
}
