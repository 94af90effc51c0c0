using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty { PositionX, PositionY, Rotation, ScaleX, ScaleY, Scale, Color, Alpha, Active, Sprite }

/// <summary>How a track moves between keys. Active and sprite tracks always step.</summary>
public enum Interpolation { Linear, Step, Smooth }

/// <summary>
/// Keys for one property of one object under the animated object ("" is the object itself).
/// Numbers, colours and sprite names are kept in parallel arrays so evaluation allocates nothing.
/// </summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, AnimatedProperty property, Interpolation interp, bool relative,
        float[] times, float[] values, Color[]? colors, string[]? sprites)
    {
        Path = path;
        Property = property;
        Interp = property is AnimatedProperty.Active or AnimatedProperty.Sprite ? Interpolation.Step : interp;
        Relative = relative;
        Times = times;
        Values = values;
        Colors = colors;
        Sprites = sprites;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Interpolation Interp { get; }

    /// <summary>Values are offsets from (position, rotation) or factors of (scale) the pose the object had before it was first animated.</summary>
    public bool Relative { get; }

    internal float[] Times { get; }
    internal float[] Values { get; }
    internal Color[]? Colors { get; }
    internal string[]? Sprites { get; }

    /// <summary>Index of the last key at or before <paramref name="t"/> (0 before the first key) and the blend towards the next key.</summary>
    internal int Locate(float t, out float blend)
    {
        var times = Times;
        blend = 0;
        if (t <= times[0]) return 0;
        int last = times.Length - 1;
        if (t >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        if (Interp == Interpolation.Step) return lo;
        float span = times[lo + 1] - times[lo];
        blend = span <= 0 ? 1 : (t - times[lo]) / span;
        if (Interp == Interpolation.Smooth) blend = blend * blend * (3 - 2 * blend);
        return lo;
    }

    public float EvaluateNumber(float t)
    {
        int i = Locate(t, out float b);
        return b == 0 ? Values[i] : Values[i] + (Values[i + 1] - Values[i]) * b;
    }

    public Color EvaluateColor(float t)
    {
        var c = Colors!;
        int i = Locate(t, out float b);
        return b == 0 ? c[i] : Lerp(c[i], c[i + 1], b);
    }

    public string EvaluateSprite(float t) => Sprites![Locate(t, out _)];

    internal static Color Lerp(Color a, Color b, float w) => new(
        LerpByte(a.R, b.R, w), LerpByte(a.G, b.G, w), LerpByte(a.B, b.B, w), LerpByte(a.A, b.A, w));

    internal static byte LerpByte(byte a, byte b, float w) => (byte)Math.Clamp(MathF.Round(a + (b - a) * w), 0, 255);
}

/// <summary>A timed set of tracks. Time runs from 0 to <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, bool loop, AnimationTrack[] tracks)
    {
        Name = name;
        Length = length;
        Loop = loop;
        TrackArray = tracks;
    }

    /// <summary>File name under animations/ or "state 'X' (inline)".</summary>
    public string Name { get; }
    public float Length { get; }

    /// <summary>Looping when the clip file is used directly as a controller.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => TrackArray;

    internal AnimationTrack[] TrackArray { get; }
}
