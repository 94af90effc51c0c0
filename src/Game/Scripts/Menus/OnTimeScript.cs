using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Runs its scene at normal speed even when it was entered from a paused level.</summary>
public sealed class OnTimeScript : Component
{
    protected override void OnFrame() => Time.TimeScale = 1f;
}
