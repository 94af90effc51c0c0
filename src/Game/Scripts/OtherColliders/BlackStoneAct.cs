using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A switch stone: unstruck (look <see cref="p1"/>) until the sword first touches it, struck (look
/// <see cref="p2"/>) for the rest of the level. The look is re-applied every frame from <see cref="once"/>.
/// </summary>
public class BlackStoneAct : Component
{
    /// <summary>Struck flag; set by <see cref="BlackStoneTrigg"/>, read by <see cref="TurnRightScript"/>. Nothing clears it.</summary>
    public bool once;

    /// <summary>Look before the strike.</summary>
    public GameObject? p1;

    /// <summary>Look after the strike.</summary>
    public GameObject? p2;

    protected override void OnCreate()
    {
        Need(p1, nameof(p1)).SetActive(true);
        Need(p2, nameof(p2)).SetActive(false);
    }

    protected override void OnFrame()
    {
        Need(p1, nameof(p1)).SetActive(!once);
        Need(p2, nameof(p2)).SetActive(once);
    }
}
