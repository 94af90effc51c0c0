namespace Fivestone.Platform.Rendering;

/// <summary>The fixed screen every layout and camera is authored for; windows of other sizes letterbox it.</summary>
public static class VirtualScreen
{
    public const int Width = 1280;
    public const int Height = 720;
}
