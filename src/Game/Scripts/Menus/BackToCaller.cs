using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// A back button that returns to the screen the player came from (the store is opened from the main menu
/// and from the level map), named after it; with no such screen it goes to <see cref="fallbackScene"/>.
/// </summary>
public sealed class BackToCaller : Component
{
    public int fallbackScene = 1;

    /// <summary>Scenes it may return to and what its button then says.</summary>
    public int[] scenes = [1, 5];
    public string[] labels = ["< Menu", "< Map"];

    int _target;

    protected override void OnCreate()
    {
        int prev = Engine.PreviousBuildIndex;
        int i = Array.IndexOf(scenes, prev);
        _target = i >= 0 ? prev : fallbackScene;
        if (i >= 0 && i < labels.Length && GameObject.GetComponent<Button>() is { } b) b.Text = labels[i];
    }

    public void Back() => Engine.LoadScene(_target);
}
