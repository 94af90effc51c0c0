using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

public sealed class LevelLockingSystem : Component
{
    public static int LevelNo;
    public static int levelCount;
}
