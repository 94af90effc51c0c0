using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

// filled in by the hero work
public sealed class PlayerHealthScript : Component
{
    public float healthPoint = 1;
}
