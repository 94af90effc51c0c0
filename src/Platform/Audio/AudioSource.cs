using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Audio;

/// <summary>
/// Plays a sound of content/sounds.json when told to and, with <see cref="PlayOnActivate"/>, whenever its
/// object becomes active (also when it is loaded or spawned active). Like a speaker, it is silent while
/// its object is inactive or the component is disabled.
/// </summary>
public sealed class AudioSource : Component, IContentValidated
{
    public string Clip { get; set; } = "";
    public float Volume { get; set; } = 1f;
    public bool PlayOnActivate { get; set; }

    /// <summary>Sounds this source actually started.</summary>
    public int Plays { get; private set; }

    public void Play()
    {
        if (!Enabled || !GameObject.ActiveInHierarchy) return;
        Plays++;
        if (!string.IsNullOrEmpty(Clip)) Engine.Audio.Play(Clip, Volume);
    }

    protected internal override void OnAttached()
    {
        if (PlayOnActivate && GameObject.ActiveInHierarchy) Play();
    }

    protected internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy && PlayOnActivate) Play();
    }

    /// <summary>A named clip must be one of the recipes (checked when the content has a sounds file).</summary>
    public IEnumerable<string> Validate(ContentLibrary content)
    {
        if (string.IsNullOrEmpty(Clip)) yield break;
        var bank = SoundBank.For(content);
        if (bank.FileExists && !bank.Contains(Clip))
        {
            yield return $"Clip: no sound named '{Clip}' in {SoundBank.File}";
            foreach (var p in bank.Problems) yield return p;
        }
        if (Volume < 0 || !float.IsFinite(Volume)) yield return "Volume: expected 0 or more";
    }
}
