using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.UI;

/// <summary>
/// Shows a live picture of a world object (say, the hero's head) in a UI rectangle: the same shapes,
/// pose and look as in the world, scaled so <see cref="ViewHeight"/> world units fill the rectangle's height.
/// </summary>
public sealed class Portrait : Widget
{
    public GameObject? Target { get; set; }

    /// <summary>World units shown from the bottom to the top of the rectangle.</summary>
    public float ViewHeight { get; set; } = 1f;

    /// <summary>Offset of the picture's centre from the target's origin, world units (mirrored with the target).</summary>
    public Vector2 Focus { get; set; }

    /// <summary>Turns the picture back so the target's own up points up (a fallen hero's head stays upright).</summary>
    public bool Upright { get; set; } = true;

    /// <summary>Name of a part under the target left out of the picture (a long ponytail that would reach past the frame); empty: none.</summary>
    public string Omit { get; set; } = "";
}
