using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Ends a level: the defeat panel when the hero's health is exactly 0, else the victory panel once the boss is gone.</summary>
public sealed class GameManagerScript : Component
{
    /// <summary>The level's boss; empty or destroyed counts as beaten.</summary>
    public GameObject? bossEnemy;
    public GameObject? endPanel;
    /// <summary>The hero; carries <see cref="PlayerHealthScript"/>.</summary>
    public GameObject? player;
    public GameObject? endPanelplayer;

    protected override void OnCreate()
    {
        Need(endPanel, nameof(endPanel)).SetActive(false);
        Need(endPanelplayer, nameof(endPanelplayer)).SetActive(false);
    }

    protected override void OnFrame()
    {
        var health = Need(player, nameof(player)).GetComponent<PlayerHealthScript>()
            ?? throw new ConfigurationException($"'{player!.Path}' has no PlayerHealthScript");
        // Exactly 0: the health script snaps a fatal hit to 0 in its own frame, and only then is the hero dead.
        if (health.healthPoint == 0f)
        {
            Need(endPanelplayer, nameof(endPanelplayer)).SetActive(true);
            return;
        }
        if (Ref.IsGone(bossEnemy))
        {
            var panel = Need(endPanel, nameof(endPanel));
            if (!panel.ActiveSelf) Engine.Audio.Play(SoundNames.Win, SoundNames.Hero);
            panel.SetActive(true);
        }
    }
}
