/*
 * Validates the real content folder, found by walking up from the test binaries, handing
 * ValidateAll a factory that builds a new engine on each call.
 */
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;

namespace Fivestone.App.Tests.Cli;

public class ShippedContentTests
{
    public static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // src must sit beside content, so a copy of content without it next to the binaries is
            // passed over.
            if (File.Exists(Path.Combine(c, "build.json")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return c;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_shipped_scene_and_template_validates()
    {
        var lib = new ContentLibrary(ContentRoot(), GameAssembly.CreateRegistry());
        var problems = lib.ValidateAll(() => new Engine(new EngineOptions { Content = lib, Log = new DebugLog { ErrorOut = TextWriter.Null } }));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        // An empty build list could pass above with no scene checked.
        Assert.NotEmpty(lib.BuildList);
    }
}
