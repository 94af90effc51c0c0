using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;

namespace Fivestone.App;

/// <summary>
/// --validate: reads every scene of the build list and every template, then starts each scene the way play
/// does (loaded into a fresh engine, creation hooks and the first frame run headless), so "content OK"
/// means every scene also starts clean. Every problem met is listed, not just the first.
/// </summary>
public static class Validator
{
    public static List<string> Check(ContentLibrary content)
    {
        var problems = content.ValidateAll(() => Quiet(content, TextWriter.Null));
        foreach (var scene in content.BuildList)
        {
            // A scene whose file already failed to read has said why; starting it would only repeat that.
            if (problems.Any(p => p.StartsWith(scene.Path + ":", StringComparison.Ordinal))) continue;
            var said = new StringWriter();
            using var engine = Quiet(content, said);
            bool loaded;
            try
            {
                loaded = engine.LoadSceneNow(scene.Index);
                if (loaded) engine.RunFrame();
            }
            catch (Exception ex)
            {
                problems.Add($"{scene.Path}: starting the scene failed: {ex.GetType().Name}: {ex.Message}");
                continue;
            }
            foreach (var line in said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                problems.Add($"{scene.Path} (build index {scene.Index}, first frame): {line}");
        }
        return problems.Distinct().ToList();
    }

    /// <summary>An engine for checking: saves stay in memory, and errors go to <paramref name="errors"/>.</summary>
    static Engine Quiet(ContentLibrary content, TextWriter errors) =>
        new(new EngineOptions { Content = content, Log = new DebugLog { ErrorOut = errors } });
}
