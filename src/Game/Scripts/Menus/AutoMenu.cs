using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Passes straight on to another scene.</summary>
public sealed class AutoMenu : Component
{
    public int sceneNum;

    protected override void OnCreate() => Engine.LoadScene(sceneNum);
}
