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

    /// <summary>
    /// Also counts the processor time of the whole process (every thread, the software rasteriser's too) per
    /// frame, round by round: the work a frame costs the machine, which wall time alone hides on many cores.
    /// </summary>
    public bool CountProcessorTime { get; init; }
    readonly Dictionary<int, List<double>> _cpu = new();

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
                var cpu0 = CountProcessorTime ? System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime : TimeSpan.Zero;
                for (int i = 0; i < framesPerRound; i++)
                {
                    Array.Clear(into);
                    _sides[s].Frame(into);
                    for (int m = 0; m < into.Length; m++) round[m].Add(into[m]);
                }
                if (CountProcessorTime)
                {
                    var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0;
                    if (!_cpu.TryGetValue(s, out var l)) _cpu[s] = l = new();
                    l.Add(cpu.TotalMilliseconds / framesPerRound);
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
                if (m > 0 && P95(s, m) == 0) continue; // a side that does not have this part
                var name = _measures.Length > 1 ? $"{_sides[s].Name}, {_measures[m]}" : _sides[s].Name;
                var line = $"  {name.PadRight(nameWidth)} p50 {Median(s, m),7:F3} ms   p95 {P95(s, m),7:F3} ms";
                if (s > 0 && P95(0, m) > 0)
                {
                    var (r, lo, hi) = Ratio(s, 0, m);
                    line += $"   = {r:F2}x {_sides[0].Name} (rounds {lo:F2}-{hi:F2}x)";
                }
                o.WriteLine(line);
            }
        if (!CountProcessorTime) return;
        for (int s = 0; s < _sides.Length; s++)
        {
            var (ms, r, lo, hi) = ProcessorTime(s);
            var line = $"  {(_sides[s].Name + ", processor time").PadRight(nameWidth)} {ms,7:F3} ms a frame (all threads)";
            if (s > 0) line += $"   = {r:F2}x {_sides[0].Name} (rounds {lo:F2}-{hi:F2}x)";
            o.WriteLine(line);
        }
    }

    /// <summary>Processor time of the process per frame (median over rounds), and its per-round ratio to the first side.</summary>
    public (double Ms, double Ratio, double Low, double High) ProcessorTime(int side)
    {
        var a = _cpu[side]; var b = _cpu[0];
        var ratios = new List<double>();
        for (int r = 0; r < a.Count; r++) ratios.Add(b[r] > 0 ? a[r] / b[r] : double.NaN);
        return (Percentile(a, 0.5), Percentile(ratios, 0.5), ratios.Min(), ratios.Max());
    }

    public static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var v = values.ToArray();
        Array.Sort(v);
        return v[Math.Min(v.Length - 1, (int)(q * v.Length))];
    }
}
