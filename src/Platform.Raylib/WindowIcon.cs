/*
 * Paints the icon in CPU memory, hands it to the window, which must already be open, and frees the
 * pixels afterwards.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib;

/// <summary>The window's icon, drawn at start-up: the five stones in a ring on a night-blue plate.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var img = Build();
        RL.SetWindowIcon(img);
        RL.UnloadImage(img);
    }

    /// <summary>
    /// The caller owns the returned image and must unload it, as Apply does.
    /// </summary>
    public static Image Build()
    {
        var img = RL.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        RL.ImageDrawCircle(ref img, Size / 2, Size / 2, Size / 2 - 1, new Color(27, 34, 50, 255));
        Color[] stones = [new(58, 123, 216, 255), new(216, 64, 56, 255), new(232, 193, 90, 255), new(150, 100, 60, 255), new(70, 170, 90, 255)];
        for (int i = 0; i < stones.Length; i++)
        {
            // Starts at the top and goes clockwise, since y grows downwards: stone 0 lands at (32,
            // 13), stone 1 at (50, 26).
            double a = -Math.PI / 2 + i * 2 * Math.PI / stones.Length;
            int cx = Size / 2 + (int)Math.Round(Math.Cos(a) * 19), cy = Size / 2 + (int)Math.Round(Math.Sin(a) * 19);
            // Reaches 19 + 9 = 28 from the centre, inside the plate's 31.
            RL.ImageDrawCircle(ref img, cx, cy, 9, stones[i]);
        }
        RL.ImageDrawCircle(ref img, Size / 2, Size / 2, 5, new Color(240, 242, 248, 255));
        return img;
    }
}
