using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Audio;

/// <summary>
/// The sounds of a scene's menu: <see cref="Press"/> when a button is pressed (a button's own
/// <c>PressSound</c> overrides it) and <see cref="Move"/> when the focus moves. A scene without one has
/// silent buttons, so the on-screen sword and stone controls of a level do not click.
/// </summary>
public sealed class UiSounds : Component, IContentValidated
{
    public const string DefaultPress = "click";
    public const string DefaultMove = "menu_move";

    public string Press { get; set; } = DefaultPress;
    public string Move { get; set; } = DefaultMove;

    protected internal override void OnAttached() { if (GameObject.ActiveInHierarchy) Engine.Audio.SetUiSounds(this); }
    protected internal override void OnActiveChanged(bool activeInHierarchy) { if (activeInHierarchy) Engine.Audio.SetUiSounds(this); }

    public IEnumerable<string> Validate(ContentLibrary content)
    {
        var bank = SoundBank.For(content);
        if (!bank.FileExists) yield break;
        if (Press.Length > 0 && !bank.Contains(Press)) yield return $"Press: no sound named '{Press}' in {SoundBank.File}";
        if (Move.Length > 0 && !bank.Contains(Move)) yield return $"Move: no sound named '{Move}' in {SoundBank.File}";
    }
}
