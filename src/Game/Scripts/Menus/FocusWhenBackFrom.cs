using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// Puts the focus ring back on the button that left this screen: entered from one of <see cref="scenes"/>
/// (the store, How to play, the hero choice), the button that opened it holds the focus, so a keyboard or pad
/// player who pops in and out does not walk the ring down again. Entered any other way it does nothing.
/// Placed after the screen's other pre-selections, so it has the last word when it applies.
/// </summary>
public sealed class FocusWhenBackFrom : Component
{
    /// <summary>Build indexes of the screens this button opens.</summary>
    public int[] scenes = [];

    protected override void OnCreate()
    {
        if (Array.IndexOf(scenes, Engine.PreviousBuildIndex) >= 0 && GameObject.GetComponent<Button>() is { } b)
            Engine.UI.Focus.Focus(b);
    }
}
