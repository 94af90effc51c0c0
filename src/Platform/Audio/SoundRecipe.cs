namespace Fivestone.Platform.Audio;

public enum Waveform { Square, Saw, Triangle, Sine, Noise }

/// <summary>
/// One generated tone: a waveform whose pitch sweeps from <see cref="Freq"/> to <see cref="FreqEnd"/>
/// (or steps through <see cref="Steps"/>), shaped by an attack ramp and a decay at the end.
/// For noise the frequency is how often a new random level is drawn (higher = hissier).
/// </summary>
public sealed class SoundVoice
{
    public Waveform Wave { get; set; } = Waveform.Square;
    public float Freq { get; set; } = 440;

    /// <summary>End of an exponential pitch sweep; null keeps the pitch.</summary>
    public float? FreqEnd { get; set; }

    /// <summary>Frequencies played one after another in equal parts of the tone (an arpeggio); overrides the sweep.</summary>
    public float[] Steps { get; set; } = [];

    /// <summary>Seconds after the start of the sound (second tone only).</summary>
    public float Delay { get; set; }

    /// <summary>Seconds; null lasts to the end of the sound.</summary>
    public float? Duration { get; set; }

    public float Attack { get; set; } = 0.005f;

    /// <summary>Seconds of fade-out at the end of the tone.</summary>
    public float Decay { get; set; } = 0.05f;

    public float Volume { get; set; } = 1;

    /// <summary>Seconds for the level to fall to about a third after the attack (plucks, bells); 0 holds it.</summary>
    public float Fade { get; set; }

    /// <summary>High fraction of a square wave's cycle.</summary>
    public float Duty { get; set; } = 0.5f;

    /// <summary>Pitch wobble: rate in Hz and depth as a fraction of the frequency.</summary>
    public float VibratoRate { get; set; }
    public float VibratoDepth { get; set; }

    /// <summary>One-pole low-pass amount in (0, 1]; 1 leaves the tone as it is, small values muffle it.</summary>
    public float Lowpass { get; set; } = 1;
}

/// <summary>A sound made at start-up: a main tone and an optional second tone mixed into <see cref="Duration"/> seconds.</summary>
public sealed class SoundRecipe
{
    public string Name { get; set; } = "";
    public float Duration { get; set; } = 0.2f;
    public float Volume { get; set; } = 0.5f;
    public SoundVoice Main { get; set; } = new();
    public SoundVoice? Tone2 { get; set; }
}
