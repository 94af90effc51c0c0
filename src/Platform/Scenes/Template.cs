using System.Numerics;

namespace Fivestone.Platform.Scenes;

/// <summary>A stored object tree that is spawned as a copy at a position and rotation.</summary>
public sealed class Template
{
    public Template(string name, Func<Engine, GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Builds a fresh, detached copy of the tree with its components configured.</summary>
    internal Func<Engine, GameObject> Build { get; }

    public override string ToString() => "template " + Name;
}

/// <summary>Where a spawned copy goes.</summary>
public readonly record struct Placement(Vector3 Position, Vector3 EulerAngles);
