using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

public sealed class CollectScript : Component
{
    public static int cPoint;
}
