using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.UI;

/// <summary>
/// Placement of a UI element in virtual screen pixels (1280×720, y down) relative to its parent widget or
/// the screen: an anchor point (0..1 of the parent's rectangle), a pivot (0..1 of its own) and an offset.
/// On a world-space canvas the same numbers are world units around the canvas object.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    public int SortingOrder { get; set; }
}
