using System.Numerics;
using Fivestone.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Scene changes fade out as well as in, as drawing only. A load happens at the end of the frame that asks
/// for it, so the old scene is gone before anything could fade it: the moment it gives way, its picture is
/// drawn once more into a texture, and the new scene (already running by the rules) is shown under that
/// picture while it darkens to black; then the new scene comes up from black as usual.
/// </summary>
public sealed class SceneTransition : IDisposable
{
    /// <summary>Seconds over which the old scene's last picture darkens to black.</summary>
    public const float FadeOutSeconds = 0.3f;

    readonly Engine _engine;
    readonly SceneRenderer _renderer;
    RenderTexture2D _last;
    bool _hasTexture;
    float _left;

    public SceneTransition(Engine engine, SceneRenderer renderer)
    {
        _engine = engine;
        _renderer = renderer;
        engine.SceneUnloading += _ => Capture();
    }

    /// <summary>True while the old scene's picture is still on screen.</summary>
    public bool Showing => _left > 0;

    void Capture()
    {
        try
        {
            if (!_hasTexture)
            {
                _last = RL.LoadRenderTexture(VirtualScreen.Width, VirtualScreen.Height);
                _hasTexture = RL.IsRenderTextureValid(_last);
                if (!_hasTexture) return;
            }
            RL.BeginTextureMode(_last);
            _renderer.Draw();
            // Blending left the texture's alpha below 1 wherever soft edges were drawn: make it opaque, or
            // the new scene would show through those edges.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, true);
            RL.DrawRectangle(0, 0, VirtualScreen.Width, VirtualScreen.Height, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            RL.EndTextureMode();
            _left = FadeOutSeconds;
        }
        catch (Exception ex)
        {
            // Only the picture is lost: the scene change itself goes on.
            _left = 0;
            _engine.Log.Warn($"scene fade-out skipped: {ex.Message}");
        }
    }

    /// <summary>Draws the old scene's picture over the frame, darker each frame; call after the scene is drawn.</summary>
    public void Draw()
    {
        if (_left <= 0 || !_hasTexture) return;
        float a = Math.Clamp(_left / FadeOutSeconds, 0, 1);
        a = a * a * (3 - 2 * a);
        byte k = (byte)(a * 255);
        var tex = _last.Texture;
        // Render textures are stored upside down: a negative source height flips them back.
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, VirtualScreen.Width, VirtualScreen.Height),
            Vector2.Zero, 0, new Raylib_cs.Color(k, k, k, (byte)255));
        _left -= MathF.Min(RL.GetFrameTime(), 0.05f);
        if (_left <= 0) _renderer.RestartFadeIn();
    }

    public void Dispose()
    {
        if (_hasTexture) RL.UnloadRenderTexture(_last);
        _hasTexture = false;
    }
}
