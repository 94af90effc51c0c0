using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>An orthographic view centred on its object; the first active one in hook order is used.</summary>
public sealed class Camera2D : Component
{
    /// <summary>World units shown from the bottom to the top of the virtual screen.</summary>
    public float ViewHeight { get; set; } = 12f;

    public Color Background { get; set; } = new(40, 44, 60);
}
