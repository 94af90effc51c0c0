using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

public sealed class WinAllScript : Component
{
    public static int winValue;
}
