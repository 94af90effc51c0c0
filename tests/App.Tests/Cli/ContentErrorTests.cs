/*
 * Each case supplies a scene and template a, and the test adds the build list and a template b
 * whose root uses a. The same folder then goes through --validate and a one-frame headless run,
 * and both errors must hold the same expected text without a stack trace.
 */
namespace Fivestone.App.Tests.Cli;

/// <summary>Malformed content reaches the command line as one clear error and exit 2, in play and under --validate alike.</summary>
public sealed class ContentErrorTests : IDisposable
{
    readonly CliFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    void Write(string rel, string text) => _folder.Write(rel, text);

    (int Code, string Out, string Err) Run(params string[] args) => _folder.Run(args);

    [Theory]
    [InlineData("""{ "objects": [ { "template": "a" } ] }""", """{ "root": { "children": [ { "template": "b" } ] } }""", "templates contain themselves: a.json → b.json → a.json")]
    [InlineData("null", "{ \"root\": {} }", "scenes/main.json: (top): expected an object with 'objects'")]
    [InlineData("""{ "terrain": { "rows": ["#"], "legend": { "#": { "order": 1.5 } } }, "objects": [] }""", "{ \"root\": {} }", "terrain.legend[\"#\"].order: expected a whole number, got 1.5")]
    [InlineData("""{ "objects": [ { "name": "Ball", "rotation": 1e39, "components": [ { "type": "CircleCollider2D", "Radius": 0 } ] } ] }""", "{ \"root\": {} }", "CircleCollider2D: Radius: expected a number above 0, got 0")]
    public void Bad_content_exits_2_with_its_place_in_play_and_in_validation(string scene, string templateA, string expected)
    {
        Write("build.json", """{ "scenes": [ { "index": 0, "name": "Main", "path": "scenes/main.json" } ] }""");
        Write("scenes/main.json", scene);
        Write("templates/a.json", templateA);
        // Since b points at a, a case closes the loop just by letting a use b: the scene uses a,
        // a's child uses b, and b's root uses a again. When a has an empty root, the chain from b
        // simply ends there.
        Write("templates/b.json", """{ "root": { "template": "a" } }""");

        var validate = Run("--validate");
        Assert.Equal(2, validate.Code);
        Assert.Contains(expected, validate.Err);
        Assert.DoesNotContain("   at ", validate.Err);

        var play = Run("--headless", "--scene", "0", "--frames", "1");
        Assert.Equal(2, play.Code);
        Assert.Contains(expected, play.Err);
        Assert.DoesNotContain("   at ", play.Err);
    }
}
