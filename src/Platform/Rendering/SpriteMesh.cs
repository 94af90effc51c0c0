using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>A skinned 2-D sprite mesh; its tint replaces the colour of the whole mesh, alpha included.</summary>
public sealed class SpriteMesh : Component
{
    public Color Color { get; set; } = Color.White;
    public string Sprite { get; set; } = "";

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }
    public int SortingOrder { get; set; }
}
