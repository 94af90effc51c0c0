using Fivestone.Platform.Animation;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>An object whose animation stays stopped until its switch stone has been struck.</summary>
public class TurnRightScript : Component
{
    Animator? anim;

    /// <summary>The switch stone this object waits for.</summary>
    public BlackStoneAct? blackTrigg;

    protected override void OnCreate()
    {
        anim = GameObject.GetComponent<Animator>()
            ?? throw new ConfigurationException($"'{GameObject.Path}' has no Animator");
        anim.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (Ref.IsGone(blackTrigg)) throw new ConfigurationException("blackTrigg is not set");
        // Once started it is never stopped again.
        if (blackTrigg!.once)
        {
            var a = anim ?? throw new ConfigurationException($"'{GameObject.Path}' has no Animator");
            if (!a.Enabled) Engine.Audio.Play(SoundNames.Door, SoundNames.World);
            a.Enabled = true;
        }
    }
}
