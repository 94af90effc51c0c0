using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>Draws an image (a PNG under content/ or an image generated at start-up) tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Image id: a path under content/art without extension, or the name of a generated image.</summary>
    public string Sprite { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
}
