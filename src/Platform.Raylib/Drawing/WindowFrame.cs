using Fivestone.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// One frame drawn straight into the window's back buffer: the viewport is the letterboxed picture and the
/// projection maps the 1280×720 virtual screen onto it, so everything draws in virtual pixels at the window's
/// own resolution; a scissor keeps clears and drawing off the bars. No render texture and no blit: under
/// software GL the blit alone cost as much as drawing a level.
/// </summary>
public static class WindowFrame
{
    /// <summary>The letterbox of the current frame in framebuffer pixels.</summary>
    public static Letterbox Current { get; private set; } = Letterbox.Fit(VirtualScreen.Width, VirtualScreen.Height);

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/>: drawing goes to the window's back buffer.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>The picture's size in framebuffer pixels in the current frame (the viewport).</summary>
    public static int PictureWidth { get; private set; } = VirtualScreen.Width;
    public static int PictureHeight { get; private set; } = VirtualScreen.Height;

    static int _x, _glY;

    /// <summary>Starts a frame on a framebuffer of this size (render pixels, which differ from window units on high-DPI screens).</summary>
    public static void Begin(int framebufferWidth, int framebufferHeight)
    {
        RL.BeginDrawing();
        var lb = Letterbox.Fit(framebufferWidth, framebufferHeight, VirtualScreen.Width, VirtualScreen.Height);
        Current = lb;
        int x = (int)MathF.Round(lb.OffsetX), y = (int)MathF.Round(lb.OffsetY);
        int w = Math.Max(1, (int)MathF.Round(VirtualScreen.Width * lb.Scale));
        int h = Math.Max(1, (int)MathF.Round(VirtualScreen.Height * lb.Scale));
        // The bars: cleared only when there are any (a 16:9 window has none).
        if (x > 0 || y > 0 || w < framebufferWidth || h < framebufferHeight) RL.ClearBackground(Raylib_cs.Color.Black);
        _x = x;
        _glY = framebufferHeight - y - h; // GL counts rows from the bottom
        PictureWidth = w;
        PictureHeight = h;
        InFrame = true;
        Restore();
    }

    /// <summary>
    /// Puts the frame's viewport, projection and scissor back, after something was drawn into a render
    /// texture in the middle of the frame (raylib's texture mode ends on the whole window).
    /// </summary>
    public static void Restore()
    {
        Rlgl.Viewport(_x, _glY, PictureWidth, PictureHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, VirtualScreen.Width, VirtualScreen.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_x, _glY, PictureWidth, PictureHeight);
    }

    /// <summary>Sends what is batched, puts the whole-window viewport back, and presents.</summary>
    public static void End(int framebufferWidth, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        InFrame = false;
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, framebufferWidth, framebufferHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RL.EndDrawing();
    }
}
