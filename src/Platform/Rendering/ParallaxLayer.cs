using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>
/// Draws everything below its object as a layer at another depth: a rate below 1 lags behind the camera
/// (far away), 1 is the playfield, above 1 passes faster (in front). Drawing only: colliders and positions
/// stay where they are. The layer is authored as seen with the camera centred on this object; with a
/// <see cref="RepeatWidth"/> its pictures repeat sideways so one layer covers a level of any length.
/// </summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>How far the layer moves per unit of camera movement, sideways and up and down.</summary>
    public Vector2 Rate { get; set; } = new(0.5f, 0.5f);

    /// <summary>Sideways period of the layer's pictures in world units (0: drawn once).</summary>
    public float RepeatWidth { get; set; }

    /// <summary>Where a point of this layer is drawn for a camera centred on <paramref name="camera"/>.</summary>
    public Vector2 Shift(Vector2 camera)
    {
        var p = Transform.Position;
        var anchor = new Vector2(p.X, p.Y);
        return (camera - anchor) * (Vector2.One - Rate);
    }

    /// <summary>
    /// The copies of a picture at sideways position <paramref name="x"/> (after the shift) that may reach a
    /// view spanning <paramref name="viewLeft"/> to <paramref name="viewRight"/>; <paramref name="first"/>
    /// and <paramref name="last"/> count periods (both 0 when the layer does not repeat).
    /// </summary>
    public void Copies(float x, float extent, float viewLeft, float viewRight, out int first, out int last)
    {
        if (RepeatWidth <= 0) { first = last = 0; return; }
        first = (int)MathF.Ceiling((viewLeft - extent - x) / RepeatWidth);
        last = (int)MathF.Floor((viewRight + extent - x) / RepeatWidth);
    }
}
