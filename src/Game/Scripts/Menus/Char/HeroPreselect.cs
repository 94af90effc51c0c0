using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// Remembers the hero chosen on the selection screen (preference "LastHero": 1 Azvor, 2 Rudane) and puts the
/// focus on his button the next time, so Enter or pad A picks him again (Azvor's before any choice).
/// </summary>
public sealed class HeroPreselect : Component
{
    public const int Azvor = 1, Rudane = 2;

    public Button? azvorButton;
    public Button? rudaneButton;

    protected override void OnCreate()
    {
        // Never chosen: the first hero holds the focus (leaving without a choice still leaves Rudane, as ever).
        var b = Engine.Prefs.GetInt(PrefKeys.LastHero) == Rudane ? rudaneButton : azvorButton;
        if (b != null) Engine.UI.Focus.Focus(b);
    }

    /// <summary>Wired beside the hero buttons' own calls: 1 for Azvor, 2 for Rudane.</summary>
    public void Remember(int hero)
    {
        if (hero is Azvor or Rudane) Engine.Prefs.SetInt(PrefKeys.LastHero, hero);
    }
}
