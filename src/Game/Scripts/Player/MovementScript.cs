using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

// filled in by the hero work
public sealed class MovementScript : Component
{
    public bool isfightOn;
}
