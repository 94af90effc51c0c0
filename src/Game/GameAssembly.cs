using Fivestone.Platform.Content;

namespace Fivestone.Game;

/// <summary>Registers the game's component types so scene data can name them.</summary>
public static class GameAssembly
{
    /// <summary>
    /// Spawned templates whose destroyed copies later spawns take up again: nothing of the game holds one of
    /// their objects or components past its destruction (a test walks every component type's fields).
    /// </summary>
    public static readonly string[] ReusedTemplates = ["enemies/fireball", "enemies/holy_burst", "hazards/blast"];

    public static ComponentRegistry CreateRegistry()
    {
        var r = ComponentRegistry.ForPlatform();
        r.RegisterAssembly(typeof(GameAssembly).Assembly);
        foreach (var t in ReusedTemplates) r.ReuseCopiesOf(t);
        return r;
    }
}
