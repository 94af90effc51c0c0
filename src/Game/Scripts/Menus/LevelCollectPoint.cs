using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

public sealed class LevelCollectPoint : Component
{
    public static int collectBl;
    public static int collectRe;
    public static int collectYe;
    public static int collectBr;
    public static int collectGr;
}
