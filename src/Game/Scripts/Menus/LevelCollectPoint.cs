using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Owns the five stone counters; a level that holds one starts with no stones.</summary>
public sealed class LevelCollectPoint : Component
{
    public static int collectBl;
    public static int collectRe;
    public static int collectYe;
    public static int collectBr;
    public static int collectGr;

    protected override void OnCreate()
    {
        collectBl = 0;
        collectRe = 0;
        collectYe = 0;
        collectBr = 0;
        collectGr = 0;
    }
}
