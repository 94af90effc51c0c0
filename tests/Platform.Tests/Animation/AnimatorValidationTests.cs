/*
 * Checks that faults in animation content are reported with their place. Loading a scene with a
 * broken controller throws a ContentException whose problems lead from the scene and component to
 * the spot in the animation JSON, while at run time a missing controller or child becomes a single
 * engine fault and the rest keeps working. The tests build their content in an AnimContent from
 * path and text pairs, with Ctl wrapping states and transitions into a controller for the Scene
 * template. The last test runs the shipped animation files through the same loader.
 */
using Fivestone.Platform.Animation;
using Fivestone.Platform.Content;

namespace Fivestone.Platform.Tests.Animation;

public class AnimatorValidationTests
{
    /// <summary>
    /// The tests replace NAME with a controller name before the scene is read. Hero has the single
    /// child Body, so the track path "Body" resolves and "Body/Arm" does not, and neither object
    /// carries anything that a colour track could tint.
    /// </summary>
    const string Scene = """
    { "objects": [ { "name": "Hero", "components": [ { "type": "Animator", "Controller": "NAME" } ],
                     "children": [ { "name": "Body" } ] } ] }
    """;

    /// <summary>
    /// With $$ only double braces are filled in, so the single braces of the JSON stay literal.
    /// Move is declared as a float, which the condition rows depend on: testing it with "true" is a
    /// type mismatch, and Jump is undeclared.
    /// </summary>
    static string Ctl(string states, string transitions = "[]") =>
        $$"""{ "parameters": { "Move": "float" }, "states": {{states}}, "transitions": {{transitions}} }""";

    const string Idle = """[ { "name": "Idle", "clip": { "length": 1, "tracks": [] } } ]""";

    /// <summary>
    /// A row holds the controller name, its JSON and the fragments that must all turn up in the
    /// problems. Null JSON writes no file. In the key order row the times run 0, 0.2, 0.1, so the
    /// fault lands on keys[2], the first key earlier than the one before it.
    /// </summary>
    public static TheoryData<string, string?, string[]> BadControllers => new()
    {
        { "nope", null, ["animations/nope.json: file not found"] },
        { "bad", "{ \"states\": [ ", ["animations/bad.json", "not valid JSON"] },
        { "bad", Ctl("""[ { "name": "Idle" } ]"""), ["animations/bad.json: states[0] 'Idle'.clip: missing"] },
        { "bad", Ctl("""[ { "name": "Idle", "clip": { "length": 1, "tracks": [ { "property": "size", "keys": [[0, 1]] } ] } } ]"""),
            ["animations/bad.json: states[0] 'Idle'.clip.tracks[0].property", "unknown property 'size'"] },
        { "bad", Ctl("""[ { "name": "Idle", "clip": "hero/idle" } ]"""),
            ["animations/bad.json: states[0] 'Idle'.clip 'hero/idle'", "animations/hero/idle.json: file not found"] },
        { "bad", Ctl(Idle, """[ { "from": "Idle", "to": "Run" } ]"""), ["animations/bad.json: transitions[0].to: no state named 'Run'"] },
        { "bad", Ctl(Idle, """[ { "from": "Idle", "to": "Idle", "conditions": [ { "param": "Move", "op": "true" } ] } ]"""),
            ["transitions[0].conditions[0]", "parameter 'Move' is a float, but 'true' tests a bool"] },
        { "bad", Ctl(Idle, """[ { "from": "Idle", "to": "Idle", "conditions": [ { "param": "Jump", "op": "true" } ] } ]"""),
            ["'Jump' is not among the declared parameters"] },
        { "bad", Ctl(Idle, """[ { "from": "any", "to": "Idle", "canTransitionToSelf": true } ]"""),
            ["transitions[0]: an \"any\" transition needs conditions or an exit time"] },
        { "bad", Ctl("""[ { "name": "Idle", "clip": { "length": 1, "tracks": [ { "path": "Body/Arm", "property": "rotation", "keys": [[0, 1]] } ] } } ]"""),
            ["Controller 'bad'", "track path 'Body/Arm' names no object under 'Hero'"] },
        { "bad", Ctl("""[ { "name": "Idle", "clip": { "length": 1, "tracks": [ { "path": "Body", "property": "color", "keys": [[0, "#ff0000"]] } ] } } ]"""),
            ["'Body' has no shape, sprite, image or label to colour"] },
        { "bad", Ctl("""[ { "name": "Idle", "clip": { "length": 0.5, "tracks": [ { "property": "rotation", "keys": [[0, 1], [0.2, 3], [0.1, 2]] } ] } } ]"""),
            ["tracks[0] (rotation).keys[2]: keys must be in time order"] },
        { "bad", Ctl("""[ { "name": "Idle", "clip": { "length": 0.5, "tracks": [ { "property": "rotation", "keys": [[0, 1], [0.9, 0]] } ] } } ]"""),
            ["states[0] 'Idle'.clip.length: a key at 0.9 s lies after the clip's end (0.5 s)"] },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void Scene_loading_names_the_file_and_place_of_a_bad_controller(string name, string? controllerJson, string[] expected)
    {
        using var c = new AnimContent(("scenes/s.json", Scene.Replace("NAME", name)));
        if (controllerJson != null) c.Write($"animations/{name}.json", controllerJson);
        var ex = Assert.Throws<ContentException>(() => c.Library.BuildScene("scenes/s.json", c.Engine));
        // The fragments of a row may sit in different problems, so they are sought in the joined
        // text rather than in one entry.
        var all = string.Join("\n", ex.Problems);
        Assert.Contains("scenes/s.json", all);
        Assert.Contains("Animator", all);
        foreach (var e in expected) Assert.Contains(e, all);
    }

    [Fact]
    public void A_sound_controller_loads_the_scene()
    {
        // This is the "Body/Arm" row with the path changed to "Body", so it shows that the path
        // alone caused that refusal.
        using var c = new AnimContent(("scenes/s.json", Scene.Replace("NAME", "ok")),
            ("animations/ok.json", Ctl("""[ { "name": "Idle", "clip": { "length": 1, "tracks": [ { "path": "Body", "property": "rotation", "keys": [[0, 1]] } ] } } ]""")));
        Assert.NotNull(c.Library.BuildScene("scenes/s.json", c.Engine));
    }

    [Fact]
    public void At_run_time_a_missing_controller_is_one_fault_and_the_parameters_still_work()
    {
        using var c = new AnimContent();
        var (_, a) = c.Animated("nope");
        c.Frames(10);
        var f = Assert.Single(c.Engine.Faults.Faults);
        Assert.Contains("nope", f.Message);
        // The controller stays missing for ten frames, and a count of 1 shows that the fault is
        // not raised again on each of them.
        Assert.Equal(1, f.Count);
        a.SetFloat("Move", 1);
        Assert.Equal(1f, a.GetFloat("Move"));
        Assert.Equal("", a.CurrentState);
    }

    [Fact]
    public void At_run_time_a_missing_child_is_one_fault_and_the_other_tracks_still_play()
    {
        using var c = new AnimContent(("animations/half.json", """
            { "length": 1, "tracks": [
              { "path": "Gone", "property": "rotation", "keys": [[0, 0], [1, 90]] },
              { "property": "position.x", "keys": [[0, 0], [1, 1]] } ] }
            """));
        var (o, _) = c.Animated("half");
        // The first frame starts the clip and the next 30 advance it. The x track runs from 0 to 1
        // over one second, so the expected 0.5 means those 30 frames make up half a second.
        c.Frames(1 + 30);
        Assert.Single(c.Engine.Faults.Faults);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Every_shipped_controller_and_clip_loads()
    {
        var lib = ShippedContent.Library();
        var folder = Path.Combine(lib.Root, "animations");
        var files = Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).ToList();
        // Without a file known to exist, an empty listing would let the loop below pass with
        // nothing checked. This one sits in a subfolder, so it also proves the search is
        // recursive.
        Assert.Contains(files, f => f.EndsWith(Path.Combine("common", "blink.json")));
        foreach (var f in files)
        {
            // Controller names use forward slashes and no extension: common\blink.json becomes
            // common/blink, the last 5 characters being ".json".
            var name = Path.GetRelativePath(folder, f).Replace('\\', '/')[..^5];
            var load = AnimationLibrary.LoadController(lib, name);
            Assert.True(load.Controller != null, name + ": " + string.Join("; ", load.Problems));
        }
    }
}
