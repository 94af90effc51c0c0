using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>A sky filling the screen behind the world: <see cref="Top"/> at the top edge blending to
/// <see cref="Horizon"/> at <see cref="HorizonHeight"/> (0 top, 1 bottom of the screen), then to <see cref="Bottom"/>.</summary>
public sealed class SkyGradient : Component
{
    public Color Top { get; set; } = new(120, 170, 230);
    public Color Horizon { get; set; } = new(210, 230, 245);
    public Color Bottom { get; set; } = new(210, 230, 245);
    public float HorizonHeight { get; set; } = 0.7f;

    /// <summary>How much of the screen, from the top, the sky fills (1: all; less when a near layer always covers the bottom).</summary>
    public float Coverage { get; set; } = 1f;
}
