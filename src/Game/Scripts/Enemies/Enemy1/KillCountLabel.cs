using System.Globalization;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>Shows the shared kill count in the Label of its object; the text is rebuilt only when the count changes.</summary>
public sealed class KillCountLabel : Component
{
    /// <summary>Text put before the number.</summary>
    public string prefix = "";

    Label? label;
    int shown;
    bool written;

    protected override void OnCreate()
    {
        label = GameObject.GetComponent<Label>();
    }

    protected override void OnFrame()
    {
        var l = label ?? throw new ConfigurationException("KillCountLabel needs a Label on its object");
        int kills = CoinManager.killEnemy;
        if (written && kills == shown) return;
        shown = kills;
        written = true;
        l.Text = prefix + kills.ToString(CultureInfo.InvariantCulture);
    }
}
