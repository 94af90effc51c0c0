using System.Runtime.CompilerServices;
using System.Text.Json;
using Fivestone.Platform.Content;

namespace Fivestone.Platform.Animation;

/// <summary>A controller read from its file, or the problems that kept it from being read.</summary>
public sealed record ControllerLoad(AnimatorController? Controller, IReadOnlyList<string> Problems);

/// <summary>
/// Reads controllers and clips from content/animations/ at first use and keeps them per content library,
/// so every animator naming "hero" shares one parsed controller. A clip file named as a controller is a
/// one-state controller playing that clip. Every problem names the file and the place inside it.
/// </summary>
public static class AnimationLibrary
{
    public const string Folder = "animations/";

    static readonly ConditionalWeakTable<ContentLibrary, Cache> Caches = new();

    sealed class Cache
    {
        public readonly Dictionary<string, ControllerLoad> Controllers = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (AnimationClip? Clip, List<string> Problems)> Clips = new(StringComparer.Ordinal);
    }

    public static string FileOf(string name) => Folder + name + ".json";

    /// <summary>The controller named <paramref name="name"/> (file animations/NAME.json), parsed once per library.</summary>
    public static ControllerLoad LoadController(ContentLibrary content, string name)
    {
        var cache = Caches.GetValue(content, static _ => new Cache());
        lock (cache)
        {
            if (cache.Controllers.TryGetValue(name, out var done)) return done;
            var problems = new List<string>();
            var controller = TryRead(content, name, problems, out var doc)
                ? new AnimationReader(FileOf(name), problems, clip => LoadClip(content, cache, clip)).ReadController(doc, name)
                : null;
            var result = new ControllerLoad(problems.Count == 0 ? controller : null, problems);
            cache.Controllers[name] = result;
            return result;
        }
    }

    static bool TryRead(ContentLibrary content, string name, List<string> problems, out JsonElement doc)
    {
        doc = default;
        if (string.IsNullOrWhiteSpace(name) || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || !content.TryResolve(FileOf(name), out var full))
        {
            problems.Add($"'{name}' is not a name under content/{Folder} (write it without folder and extension, e.g. \"hero/idle\")");
            return false;
        }
        if (!File.Exists(full))
        {
            problems.Add($"{FileOf(name)}: file not found");
            return false;
        }
        try { doc = content.ReadJson(FileOf(name)); }
        catch (ContentException ex) { problems.AddRange(ex.Problems); return false; }
        return true;
    }

    static (AnimationClip? Clip, List<string> Problems) LoadClip(ContentLibrary content, Cache cache, string name)
    {
        if (cache.Clips.TryGetValue(name, out var done)) return done;
        var problems = new List<string>();
        AnimationClip? clip = null;
        if (TryRead(content, name, problems, out var doc)) clip = AnimationReader.ParseClip(doc, name, FileOf(name), "", problems);
        var result = (problems.Count == 0 ? clip : null, problems);
        cache.Clips[name] = result;
        return result;
    }
}
