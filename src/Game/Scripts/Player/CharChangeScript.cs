using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Kept for the scene data that names it: it does nothing at run time and never uses <see cref="a"/>.</summary>
public class CharChangeScript : Component
{
    public GameObject? a;
}
