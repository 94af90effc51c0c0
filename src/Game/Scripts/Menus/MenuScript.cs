using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Button target for scene changes.</summary>
public sealed class MenuScript : Component
{
    public void SceneChanger(int sceneNum) => Engine.LoadScene(sceneNum);
}
