using System.Numerics;

namespace Fivestone.Platform.Rendering;

/// <summary>
/// How the fixed virtual screen sits in a window of any size: uniformly scaled to fit, centred, with bars
/// on the two remaining sides. Maps pointer positions from window coordinates back to virtual pixels.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float VirtualWidth, float VirtualHeight)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float virtualWidth = VirtualScreen.Width, float virtualHeight = VirtualScreen.Height)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1, 0, 0, virtualWidth, virtualHeight);
        float s = MathF.Min(windowWidth / virtualWidth, windowHeight / virtualHeight);
        return new Letterbox(s, (windowWidth - virtualWidth * s) * 0.5f, (windowHeight - virtualHeight * s) * 0.5f, virtualWidth, virtualHeight);
    }

    public Vector2 WindowToVirtual(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 VirtualToWindow(Vector2 v) => new(v.X * Scale + OffsetX, v.Y * Scale + OffsetY);

    /// <summary>True when a window point lands on the picture rather than on a bar.</summary>
    public bool Covers(Vector2 window)
    {
        var v = WindowToVirtual(window);
        return v.X >= 0 && v.Y >= 0 && v.X <= VirtualWidth && v.Y <= VirtualHeight;
    }
}
