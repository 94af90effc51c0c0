namespace Fivestone.Platform;

/// <summary>Puts the player's changed settings into effect (volumes, mute, shake, on-screen controls) once a frame, and saves them.</summary>
internal sealed class SettingsLink
{
    readonly Engine _e;
    int _applied = -1, _saved;

    public SettingsLink(Engine engine) => _e = engine;

    public void Apply()
    {
        var s = _e.Settings;
        if (_e.Input.WasPressed("M")) s.Muted = !s.Muted;
        if (s.Version == _applied) return;
        if (_applied >= 0 && s.Version != _saved) s.Save(_e.Log.Warn);
        _applied = _saved = s.Version;
        _e.Audio.MusicVolume = s.MusicVolume;
        _e.Audio.EffectsVolume = s.EffectsVolume;
        _e.Audio.Muted = s.Muted;
        Rendering.Effects.ScreenShakeEnabled = s.ScreenShake;
        _e.UI.TouchControls = s.TouchControls;
    }
}
