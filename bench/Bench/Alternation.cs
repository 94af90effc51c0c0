namespace Fivestone.Bench;

/// <summary>
/// Runs two or more variants of a frame in alternating rounds within one process, so machine load, clock
/// changes and warm-up fall on every variant alike. Each side runs one frame and writes the milliseconds of
/// each measure (say the whole frame and its submit part) into the array it is given. Ratios are taken round
/// by round against the first side and reported as their median with the spread (lowest to highest round).
/// </summary>
public sealed class Alternation
{
    readonly string[] _measures;
    readonly (string Name, Action<double[]> Frame)[] _sides;
    readonly List<double>[,] _samples;      // [side, measure]
    readonly List<double>[,] _roundMedians; // [side, measure]

    public Alternation(string[] measures, params (string Name, Action<double[]> Frame)[] sides)
    {
        _measures = measures;
        _sides = sides;
        _samples = new List<double>[sides.Length, measures.Length];
        _roundMedians = new List<double>[sides.Length, measures.Length];
        for (int s = 0; s < sides.Length; s++)
            for (int m = 0; m < measures.Length; m++) { _samples[s, m] = new(); _roundMedians[s, m] = new(); }
    }

    /// <summary>Sides with one measure: the function returns it.</summary>
    public Alternation(string measure, params (string Name, Func<double> Frame)[] sides)
        : this([measure], sides.Select(s => (s.Name, (Action<double[]>)(into => into[0] = s.Frame()))).ToArray()) { }

    public int Rounds { get; private set; }

    /// <summary>Runs <paramref name="rounds"/> rounds of <paramref name="framesPerRound"/> frames of each side, after an untimed warm-up.</summary>
    public Alternation Run(int rounds, int framesPerRound, int warmupFrames = 30)
    {
        var into = new double[_measures.Length];
        foreach (var (_, frame) in _sides)
            for (int i = 0; i < warmupFrames; i++) frame(into);
        var round = new List<double>[_measures.Length];
        for (int m = 0; m < round.Length; m++) round[m] = new List<double>(framesPerRound);
        for (int r = 0; r < rounds; r++)
        {
            // The order inside a round turns too, so no side always runs right after the same other one.
            for (int k = 0; k < _sides.Length; k++)
            {
                int s = (k + r) % _sides.Length;
                foreach (var l in round) l.Clear();
                for (int i = 0; i < framesPerRound; i++)
                {
                    _sides[s].Frame(into);
                    for (int m = 0; m < into.Length; m++) round[m].Add(into[m]);
                }
                for (int m = 0; m < into.Length; m++)
                {
                    _samples[s, m].AddRange(round[m]);
                    _roundMedians[s, m].Add(Percentile(round[m], 0.5));
                }
            }
        }
        Rounds += rounds;
        return this;
    }

    public double Median(int side, int measure = 0) => Percentile(_samples[side, measure], 0.5);

    public double P95(int side, int measure = 0) => Percentile(_samples[side, measure], 0.95);

    /// <summary>Median, lowest and highest of the per-round ratios side / baseline.</summary>
    public (double Median, double Low, double High) Ratio(int side, int baseline = 0, int measure = 0)
    {
        var ratios = new List<double>();
        var a = _roundMedians[side, measure];
        var b = _roundMedians[baseline, measure];
        for (int r = 0; r < a.Count; r++) ratios.Add(a[r] / b[r]);
        return (Percentile(ratios, 0.5), ratios.Min(), ratios.Max());
    }

    /// <summary>One line per side and measure: median and p95 time, and the ratio to the first side with its spread.</summary>
    public void Print(TextWriter o, int nameWidth = 30)
    {
        for (int m = 0; m < _measures.Length; m++)
            for (int s = 0; s < _sides.Length; s++)
            {
                var name = _measures.Length > 1 ? $"{_sides[s].Name}, {_measures[m]}" : _sides[s].Name;
                var line = $"  {name.PadRight(nameWidth)} p50 {Median(s, m),7:F3} ms   p95 {P95(s, m),7:F3} ms";
                if (s > 0 && Median(0, m) > 0)
                {
                    var (r, lo, hi) = Ratio(s, 0, m);
                    line += $"   = {r:F2}x {_sides[0].Name} (rounds {lo:F2}-{hi:F2}x)";
                }
                o.WriteLine(line);
            }
    }

    public static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var v = values.ToArray();
        Array.Sort(v);
        return v[Math.Min(v.Length - 1, (int)(q * v.Length))];
    }
}
