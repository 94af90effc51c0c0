using Fivestone.Platform.Animation;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Holds the animation of its own object until 2 / <see cref="second"/> seconds have passed, then starts it.</summary>
public sealed class ButtonAnim : Component
{
    public Animator? anim;
    /// <summary>Delay progress, capped at 2.</summary>
    public float timer;
    /// <summary>Rate of the delay timer per second; 0 or less never starts the animation.</summary>
    public float second;

    protected override void OnCreate()
    {
        anim = GameObject.GetComponent<Animator>()
            ?? throw new ConfigurationException($"'{GameObject.Path}' has no Animator to start");
        anim.Enabled = false;
    }

    protected override void OnFrame()
    {
        timer += Time.FrameTime * second;
        if (timer >= 2f)
        {
            timer = 2f;
            Need(anim, nameof(anim)).Enabled = true;
        }
    }
}
