using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// The main menu's Continue: once a hero has been chosen (preference "LastHero") it is shown, holds the focus,
/// and goes straight to the level map with that hero selected; before that it stays hidden.
/// </summary>
public sealed class ContinueScript : Component
{
    /// <summary>Build index of the level map.</summary>
    public int mapScene = 5;

    protected override void OnCreate()
    {
        bool chosen = Engine.Prefs.GetInt(PrefKeys.LastHero) != 0;
        GameObject.SetActive(chosen);
        if (chosen && GameObject.GetComponent<Button>() is { } b) Engine.UI.Focus.Focus(b);
    }

    public void Continue()
    {
        // The selection screen's value: 1 dresses Azvor, 0 Rudane.
        CharacterSelectionScript.charCount = Engine.Prefs.GetInt(PrefKeys.LastHero) == HeroPreselect.Azvor ? 1 : 0;
        Engine.LoadScene(mapScene);
    }
}
