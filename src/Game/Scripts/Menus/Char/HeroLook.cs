using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Dresses a hero figure as Azvor or Rudane, once, on creation: the parts of one look are shown and those
/// of the other hidden, and the blade is tinted. It follows the same choice as <see cref="Playerselected"/>
/// (any <c>charCount</c> but 0 is Azvor), so the hero on the selection screen, in the stories and in a
/// level is the same figure. Drawing only.
/// </summary>
public sealed class HeroLook : Component
{
    /// <summary>-1: the selected hero; -2: the hero chosen last (saved, so also after a restart), else the selected one; 1: Azvor; 0: Rudane.</summary>
    public int look = -1;

    public const int Selected = -1, ChosenLast = -2;

    public GameObject[] azvorParts = [];
    public GameObject[] rudaneParts = [];

    /// <summary>Pieces tinted with the hero's blade colour (a level leaves this to <see cref="Playerselected"/>).</summary>
    public GameObject[] blade = [];
    public Color azvorBlade = Color.White;
    public Color rudaneBlade = Color.White;

    protected override void OnCreate()
    {
        bool azvor = look switch
        {
            ChosenLast when Engine.Prefs.GetInt(PrefKeys.LastHero) is HeroPreselect.Azvor or HeroPreselect.Rudane =>
                Engine.Prefs.GetInt(PrefKeys.LastHero) == HeroPreselect.Azvor,
            < 0 => CharacterSelectionScript.charCount != 0,
            _ => look != 0,
        };
        foreach (var p in azvorParts) if (!Ref.IsGone(p)) p.SetActive(azvor);
        foreach (var p in rudaneParts) if (!Ref.IsGone(p)) p.SetActive(!azvor);
        var tint = azvor ? azvorBlade : rudaneBlade;
        foreach (var p in blade)
            if (!Ref.IsGone(p) && p.GetComponent<ShapeRenderer>() is { } s) s.Color = tint;
    }
}
