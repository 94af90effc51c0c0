using System.Text;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Input;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// A teaching line (How to play, the training yard's signs) that names the player's own controls: the
/// <see cref="keyboard"/> text, or the <see cref="gamepad"/> text once a pad was used last, with each action
/// in braces replaced by what is bound to it now: "{J}" the first key or pad button, "{Left*}" all of them
/// ("← / A"). A pad action bound to nothing names what the pad always does for it ("Start" for {P}). The
/// label is rewritten only when the device or a binding changes. Drawing only.
/// </summary>
public sealed class ControlsText : Component
{
    public string keyboard = "";

    /// <summary>The line for pad players; empty: the keyboard line with the pad's buttons filled in.</summary>
    public string gamepad = "";

    Label? _label;
    int _version = -1;
    bool _pad;

    protected override void OnCreate()
    {
        _label = GameObject.GetComponent<Label>()
            ?? throw new ConfigurationException($"'{GameObject.Path}' has no Label to write the controls into");
        Show();
    }

    protected override void OnFrame()
    {
        if (Input.PadLast != _pad || Engine.Settings.Version != _version) Show();
    }

    void Show()
    {
        _pad = Input.PadLast;
        _version = Engine.Settings.Version;
        var text = _pad && gamepad.Length > 0 ? gamepad : keyboard;
        Need(_label, nameof(_label)).Text = Fill(text, Engine.Settings, _pad);
    }

    /// <summary>The text with every "{Action}" / "{Action*}" replaced by that action's keys or pad buttons.</summary>
    public static string Fill(string text, PlayerSettings settings, bool pad)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i), close = open < 0 ? -1 : text.IndexOf('}', open);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            bool all = name.EndsWith('*');
            if (all) name = name[..^1];
            if (Array.IndexOf(PlayerSettings.Actions, name) < 0) sb.Append(text, open, close - open + 1); // not an action: as written
            else sb.Append(Bound(settings, name, pad, all));
            i = close + 1;
        }
        return sb.ToString();
    }

    static string Bound(PlayerSettings settings, string action, bool pad, bool all)
    {
        var bound = (pad ? settings.Pad : settings.Keys).GetValueOrDefault(action);
        if (bound is { Count: > 0 })
            return all ? string.Join(" / ", bound.Select(KeyNames.Label)) : KeyNames.Label(bound[0]);
        if (pad && OptionsMenu.FixedPad.TryGetValue(action, out var always)) return always;
        return "—";
    }
}
