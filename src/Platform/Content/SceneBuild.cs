using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>A scene built from its file: detached root objects ready to be added to an engine.</summary>
public sealed class SceneBuild
{
    public required string Name { get; init; }
    public int BuildIndex { get; init; } = -1;
    public string? SourcePath { get; init; }
    public List<GameObject> Roots { get; } = new();
    public Dictionary<string, string> Settings { get; } = new();
    public Vector2? Gravity { get; set; }
}

/// <summary>One scene of the build list.</summary>
public sealed record BuildEntry(int Index, string Name, string Path);
