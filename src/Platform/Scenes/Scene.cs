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

    /// <summary>The first active, live object with that tag, depth first in scene order, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in Roots)
            if (FindTagIn(r, tag) is { } f) return f;
        return null;
    }

    static GameObject? FindTagIn(GameObject o, string tag)
    {
        if (o.IsDestroyed) return null;
        if (o.Tag == tag && o.ActiveInHierarchy) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindTagIn(children[i].GameObject, tag) is { } f) return f;
        return null;
    }

    /// <summary>An object by slash-separated path from a root ("Level/Hero/Sword"), or null.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in Roots)
        {
            if (r.IsDestroyed || r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            if (r.Find(parts[1]) is { } f) return f;
        }
        return null;
    }
}
