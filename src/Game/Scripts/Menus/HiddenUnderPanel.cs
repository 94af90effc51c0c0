using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// A screen's key hint ("Esc: exit") that is hidden while a panel is open over the screen (Options, the exit
/// question): there the same key closes the panel, so the hint would say the wrong thing. Drawing only.
/// </summary>
public sealed class HiddenUnderPanel : Component
{
    Label? _label;

    protected override void OnCreate() => _label = GameObject.GetComponent<Label>();

    protected override void OnFrame()
    {
        if (_label is null) return;
        bool show = Engine.UI.Modal is null;
        if (_label.Enabled != show) _label.Enabled = show;
    }
}
