using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

public sealed class CharacterSelectionScript : Component
{
    public static int charCount;
}
