using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Marks the whole game as won when it appears, then removes itself after 3 s.</summary>
public sealed class EndDoorScript : Component
{
    protected override void OnCreate()
    {
        WinAllScript.winValue = 1;
        Destroy(GameObject, 3f);
        Engine.Audio.Play(SoundNames.Door, SoundNames.World);
    }
}
