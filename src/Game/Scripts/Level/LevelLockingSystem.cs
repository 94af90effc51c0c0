using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// The level map: restores the unlock progress, shows the flags of won levels and the buttons of
/// unlocked ones, and records the level a button picks.
/// </summary>
public sealed class LevelLockingSystem : Component
{
    /// <summary>Highest unlocked level known to this run; only rises, except through <see cref="Debug"/>.</summary>
    public static int LevelNo;

    /// <summary>Level buttons, index 0 first; each button's first child is its flag.</summary>
    public GameObject?[] ButtonImage = [];
    /// <summary>Lock image of each level, indexed like <see cref="ButtonImage"/>.</summary>
    public GameObject?[] LockImange = [];
    /// <summary>Only its length is scene data; filled with the buttons' flags on creation.</summary>
    public GameObject?[] FlagImage = [];
    /// <summary>Forces the progress to <see cref="Number"/> (and saves it) instead of reading it.</summary>
    public bool Debug;
    public int Number;

    /// <summary>The level chosen on the map; the loading screen opens build index levelCount + 12.</summary>
    public static int levelCount;

    protected override void OnCreate()
    {
        levelCount = 0;
        if (Debug)
        {
            LevelNo = Number;
            Engine.Prefs.SetInt(PrefKeys.LevelNo, Number);
        }
        else
        {
            int saved = Engine.Prefs.GetInt(PrefKeys.LevelNo);
            if (saved > LevelNo) LevelNo = saved;
        }

        var buttons = Need(ButtonImage, nameof(ButtonImage));
        var flags = Need(FlagImage, nameof(FlagImage));
        for (int i = 0; i < flags.Length && i < buttons.Length; i++)
        {
            var button = Need(buttons[i], $"{nameof(ButtonImage)}[{i}]");
            if (button.Transform.Children.Count == 0)
                throw new ConfigurationException($"level button '{button.Path}' has no child to use as its flag");
            var flag = button.Transform.Children[0].GameObject;
            flags[i] = flag;
            flag.SetActive(i < LevelNo);
        }

        var locks = Need(LockImange, nameof(LockImange));
        // Progress past the last button (every level won) just unlocks them all.
        for (int j = 1; j <= LevelNo && j < buttons.Length && j < locks.Length; j++)
        {
            Need(buttons[j], $"{nameof(ButtonImage)}[{j}]").SetActive(true);
            Need(locks[j], $"{nameof(LockImange)}[{j}]").SetActive(false);
        }

        // Keyboard and pad play start on the newest open level.
        if (buttons.Length > 0 && buttons[Math.Min(LevelNo, buttons.Length - 1)]?.GetComponent<Platform.UI.Button>() is { } newest)
            Engine.UI.Focus.Focus(newest);
    }

    /// <summary>A level button: records its level number.</summary>
    public void LevelCountChange(int levelCal) => levelCount = levelCal;
}
