namespace Fivestone.Platform.Audio;

/// <summary>
/// The small random change each play of a sound gets, so that repeats (footsteps, coins) do not grate:
/// pitch within ±<see cref="PitchRange"/> and level down by at most <see cref="VolumeRange"/>. Drawn from a
/// seeded xorshift, so a seed always gives the same series.
/// </summary>
public static class SoundVariation
{
    public const float PitchRange = 0.05f;
    public const float VolumeRange = 0.1f;

    public static (float Pitch, float Gain) Next(ref uint state)
    {
        if (state == 0) state = 0x9E3779B9u;
        float a = NextUnit(ref state), b = NextUnit(ref state);
        return (1f + PitchRange * (2f * a - 1f), 1f - VolumeRange * b);
    }

    static float NextUnit(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) / 16777215f; // 24 bits: exactly 0..1
    }
}
