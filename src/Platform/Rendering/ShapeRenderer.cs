using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

public enum ShapeKind { Rect, RoundedRect, Circle, Ellipse, Capsule, Polygon, Line, Triangle }

/// <summary>The face a terrain block shows: a lit top lip and a pattern over its body.</summary>
public enum SurfaceKind { None, Grass, Soil, Stone, Wood, Basalt, Ash, Brick, Marble }

/// <summary>Draws a filled shape in the object's frame (mirrored and turned with it). Used for generated art.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;

    /// <summary>Width and height in world units (for a line: thickness in Y).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Centre offset in the object's frame.</summary>
    public Vector2 Offset { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Optional outline colour (alpha 0: none) and thickness in world units.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; } = 0.05f;

    /// <summary>Corner radius of a rounded rectangle, in world units.</summary>
    public float CornerRadius { get; set; } = 0.15f;

    /// <summary>Polygon, triangle or line points in the object's frame.</summary>
    public Vector2[] Points { get; set; } = [];

    /// <summary>Colour at the bottom of the shape, blending from <see cref="Color"/> at its top (alpha 0: flat).</summary>
    public Color GradientColor { get; set; } = Color.Clear;

    /// <summary>
    /// Two-tone shading: the part of the shape away from the light (which comes from the upper left of the
    /// screen) is drawn this much darker, with a hard edge. 0: flat.
    /// </summary>
    public float Shade { get; set; }

    /// <summary>The face of a terrain block (grass lip, stone courses, wood grain…); drawn over the fill.</summary>
    public SurfaceKind Surface { get; set; }

    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder { get; set; }
}
