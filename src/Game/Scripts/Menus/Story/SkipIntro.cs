using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Beside an intro's <see cref="MotionScript"/>: any key, pad button, click or touch opens its next scene at once.</summary>
public sealed class SkipIntro : Component
{
    public MotionScript? motion;

    protected override void OnFrame()
    {
        if (Input.AnyKeyPressed || Input.PointerPressed) Engine.LoadScene(Need(motion, nameof(motion)).levelnum);
    }
}
