using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Blinks a sprite: <see cref="color1"/> for about 4 s of game time, <see cref="color2"/> for about 0.4 s.
/// The clock runs at half the game-time rate and freezes with it.
/// </summary>
public sealed class EyegoesDownScript : Component
{
    SpriteRenderer? spriteRen;
    float timer;

    public Color color1 = Color.White;
    public Color color2 = Color.Black;

    protected override void OnCreate()
    {
        spriteRen = GameObject.GetComponent<SpriteRenderer>();
        timer = 0;
    }

    protected override void OnFrame()
    {
        var sprite = spriteRen ?? throw new ConfigurationException("EyegoesDownScript needs a SpriteRenderer on its object");
        timer += Time.FrameTime * 0.5f;
        sprite.Color = timer > 2f ? color2 : color1;
        if (timer > 2.2f) timer = 0;
    }
}
