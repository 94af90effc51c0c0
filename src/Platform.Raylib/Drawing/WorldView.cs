using System.Numerics;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>The camera's mapping from world units (y up) to virtual screen pixels (y down). The one place world meets pixels.</summary>
public readonly record struct WorldView(Vector2 Centre, float PixelsPerUnit, float ScreenWidth, float ScreenHeight)
{
    public static WorldView For(Vector2 centre, float viewHeight, float screenWidth = VirtualScreen.Width, float screenHeight = VirtualScreen.Height) =>
        new(centre, screenHeight / (viewHeight > 0.01f ? viewHeight : 0.01f), screenWidth, screenHeight);

    public Vector2 ToScreen(Vector2 world) =>
        new(ScreenWidth * 0.5f + (world.X - Centre.X) * PixelsPerUnit, ScreenHeight * 0.5f - (world.Y - Centre.Y) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 screen) =>
        new(Centre.X + (screen.X - ScreenWidth * 0.5f) / PixelsPerUnit, Centre.Y - (screen.Y - ScreenHeight * 0.5f) / PixelsPerUnit);

    /// <summary>False when a circle of <paramref name="radius"/> world units around <paramref name="world"/> is surely off screen.</summary>
    public bool MayShow(Vector2 world, float radius)
    {
        float hx = ScreenWidth * 0.5f / PixelsPerUnit + radius, hy = ScreenHeight * 0.5f / PixelsPerUnit + radius;
        return MathF.Abs(world.X - Centre.X) <= hx && MathF.Abs(world.Y - Centre.Y) <= hy;
    }
}
