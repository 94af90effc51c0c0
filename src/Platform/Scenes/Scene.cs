namespace Fivestone.Platform.Scenes;

/// <summary>The running scene: its root objects in scene-data order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, string? sourcePath)
    {
        Name = name;
        BuildIndex = buildIndex;
        SourcePath = sourcePath;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or −1 for a scene loaded from a path.</summary>
    public int BuildIndex { get; }
    public string? SourcePath { get; }

    internal List<GameObject> Roots { get; } = new();
    public IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>Scene-wide settings from the scene file (camera, background, gravity).</summary>
    public Dictionary<string, string> Settings { get; } = new();
}
