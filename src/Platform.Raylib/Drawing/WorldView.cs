using System.Numerics;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>The camera's mapping from world units (y up) to virtual screen pixels (y down). The one place world meets pixels.</summary>
public readonly record struct WorldView(Vector2 Centre, float PixelsPerUnit, float ScreenWidth, float ScreenHeight)
{
    public static WorldView For(Vector2 centre, float viewHeight, float screenWidth = VirtualScreen.Width, float screenHeight = VirtualScreen.Height) =>
        new(centre, screenHeight / (viewHeight > 0.01f ? viewHeight : 0.01f), screenWidth, screenHeight);

    /// <summary>
    /// A turn about <see cref="Centre"/> before mapping: the unit world direction that is drawn straight up.
    /// Zero (the default): no turn.
    /// </summary>
    public Vector2 Up { get; init; }

    public Vector2 ToScreen(Vector2 world)
    {
        var d = world - Centre;
        if (Up.X != 0) d = new Vector2(Up.Y * d.X - Up.X * d.Y, Up.X * d.X + Up.Y * d.Y);
        return new(ScreenWidth * 0.5f + d.X * PixelsPerUnit, ScreenHeight * 0.5f - d.Y * PixelsPerUnit);
    }

    public Vector2 ToWorld(Vector2 screen)
    {
        var d = new Vector2((screen.X - ScreenWidth * 0.5f) / PixelsPerUnit, -(screen.Y - ScreenHeight * 0.5f) / PixelsPerUnit);
        if (Up.X != 0) d = new Vector2(Up.Y * d.X + Up.X * d.Y, -Up.X * d.X + Up.Y * d.Y);
        return Centre + d;
    }

    /// <summary>False when a circle of <paramref name="radius"/> world units around <paramref name="world"/> is surely off screen.</summary>
    public bool MayShow(Vector2 world, float radius)
    {
        float hx = ScreenWidth * 0.5f / PixelsPerUnit + radius, hy = ScreenHeight * 0.5f / PixelsPerUnit + radius;
        return MathF.Abs(world.X - Centre.X) <= hx && MathF.Abs(world.Y - Centre.Y) <= hy;
    }
}
