using Fivestone.Platform.Content;

namespace Fivestone.Game;

/// <summary>Registers the game's component types so scene data can name them.</summary>
public static class GameAssembly
{
    public static ComponentRegistry CreateRegistry()
    {
        var r = ComponentRegistry.ForPlatform();
        r.RegisterAssembly(typeof(GameAssembly).Assembly);
        return r;
    }
}
