using Raylib_cs;

namespace Fivestone.Platform.Raylib;

/// <summary>Runs an engine in a desktop window: fixed 60 Hz game frames, drawing after each.</summary>
public static class WindowHost
{
    /// <summary>True when a display is there to open a window on (raylib crashes without one).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(Engine engine, string title = "Fivestone")
    {
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(1280, 720, title);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(60);
        while (!Raylib_cs.Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            engine.RunFrame();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            Raylib_cs.Raylib.EndDrawing();
        }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }
}
