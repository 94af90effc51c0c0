namespace Fivestone.Platform.Diagnostics;

/// <summary>
/// Configuration faults: an exception in a hook, button method or sequence step stops only that call
/// and is reported once per place (scene, object path, component, hook) with a repeat count.
/// </summary>
public sealed class FaultReporter
{
    readonly Dictionary<string, Fault> _byPlace = new();
    readonly List<Fault> _order = new();

    /// <summary>Where first reports go (stderr in the App, the debug log's error channel).</summary>
    public Action<string>? Sink { get; set; }

    public string SceneName { get; set; } = "";

    public IReadOnlyList<Fault> Faults => _order;
    public int Count => _order.Count;

    /// <summary>A fault in one object of the running scene: <paramref name="what"/> is e.g. "Animator.OnFrame".</summary>
    public void ReportInObject(string objectPath, string what, Exception ex) => Report($"scene '{SceneName}', object '{objectPath}', {what}", ex);

    public void Report(string place, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        string key = place + "|" + inner.GetType().Name;
        if (_byPlace.TryGetValue(key, out var f)) { f.Count++; return; }
        f = new Fault(place, inner.GetType().Name + ": " + inner.Message, FirstFrameOf(inner));
        _byPlace[key] = f;
        _order.Add(f);
        Sink?.Invoke($"configuration fault in {place}: {f.Message}{(f.Where is null ? "" : " (at " + f.Where + ")")}");
    }

    /// <summary>Reports a problem that has no exception (a missing reference found by the platform).</summary>
    public void Report(string place, string message) => Report(place, new ConfigurationException(message));

    static string? FirstFrameOf(Exception ex)
    {
        var st = new System.Diagnostics.StackTrace(ex, true);
        var frame = st.FrameCount > 0 ? st.GetFrame(0) : null;
        var m = frame?.GetMethod();
        return m is null ? null : $"{m.DeclaringType?.Name}.{m.Name}";
    }

    /// <summary>One summary line per place, with the number of times it happened.</summary>
    public IEnumerable<string> Summary()
    {
        foreach (var f in _order)
            yield return $"{f.Place}: {f.Message}" + (f.Count > 1 ? $" (x{f.Count})" : "");
    }

    public sealed class Fault
    {
        internal Fault(string place, string message, string? where)
        {
            Place = place;
            Message = message;
            Where = where;
        }

        public string Place { get; }
        public string Message { get; }
        public string? Where { get; }
        public int Count { get; internal set; } = 1;
    }
}

/// <summary>A fault in the scene data found while running (a missing reference or component).</summary>
public sealed class ConfigurationException(string message) : Exception(message);
