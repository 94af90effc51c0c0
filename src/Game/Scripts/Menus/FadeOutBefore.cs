using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// On a screen that leaves by itself after a known time (loading, the intro), darkens a full-screen image
/// over the last <see cref="length"/> seconds before <see cref="at"/>, so the scene fades out as the next one
/// fades in. Drawing only: it counts scaled time like the scripts that leave, and loads nothing itself.
/// </summary>
public sealed class FadeOutBefore : Component
{
    public Image? overlay;

    /// <summary>Seconds of scaled time after which the scene leaves.</summary>
    public float at = 8f;

    public float length = 0.4f;

    float _time;

    protected override void OnCreate() => Apply();

    protected override void OnFrame()
    {
        _time += Time.FrameTime;
        Apply();
    }

    void Apply()
    {
        if (overlay is null) return;
        float a = Math.Clamp((_time - (at - length)) / MathF.Max(0.01f, length), 0f, 1f);
        overlay.Color = overlay.Color with { A = (byte)(255 * a) };
    }
}
