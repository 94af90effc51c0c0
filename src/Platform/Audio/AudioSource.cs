using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Audio;

/// <summary>Plays a sound when told to and, with <see cref="PlayOnActivate"/>, whenever its object becomes active.</summary>
public sealed class AudioSource : Component
{
    public string Clip { get; set; } = "";
    public float Volume { get; set; } = 1f;
    public bool PlayOnActivate { get; set; }

    public int Plays { get; private set; }

    public void Play()
    {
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
}
