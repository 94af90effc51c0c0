using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>A skinned 2-D sprite mesh; its tint replaces the colour of the whole mesh.</summary>
public sealed class SpriteMesh : Component
{
    public Color Color { get; set; } = Color.White;
    public string Sprite { get; set; } = "";
}
