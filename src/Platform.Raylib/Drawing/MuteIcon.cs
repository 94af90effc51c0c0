using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>A crossed-out loudspeaker shown while the sound is muted (M, or the Options screen).</summary>
public static class MuteIcon
{
    /// <summary>
    /// Where it goes: under the middle of the bottom edge, the one place free on every screen (the top holds
    /// titles, back buttons, a level's HUD plate, stone slots and pause button; the corners hold back and
    /// continue buttons and the on-screen stick and swords).
    /// </summary>
    public const int X = 616, Y = 674;

    public static void Draw(int x, int y)
    {
        var plate = new Color(26, 31, 44, 170);
        var ink = new Color(240, 242, 248, 235);
        var cross = new Color(255, 110, 90, 255);
        RL.DrawRectangleRounded(new Rectangle(x - 6, y - 6, 60, 48), 0.3f, 6, plate);
        RL.DrawRectangle(x, y + 11, 9, 14, ink);
        RL.DrawTriangle(new Vector2(x + 8, y + 11), new Vector2(x + 22, y), new Vector2(x + 22, y + 36), ink);
        RL.DrawTriangle(new Vector2(x + 8, y + 11), new Vector2(x + 22, y + 36), new Vector2(x + 8, y + 25), ink);
        RL.DrawLineEx(new Vector2(x + 28, y + 10), new Vector2(x + 44, y + 26), 4, cross);
        RL.DrawLineEx(new Vector2(x + 44, y + 10), new Vector2(x + 28, y + 26), 4, cross);
    }
}
