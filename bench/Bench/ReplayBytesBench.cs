using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;
using Fivestone.App;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;

namespace Fivestone.Bench;

/// <summary>
/// Bytes a frame in real play: every winning replay (tests/replays) is played in process from where the
/// replay tests start it (the level map with the levels before it won; the training yard from how to play),
/// with a saved preference file and a debug log as the command line has them. Counted from the level's load
/// + 120 frames to the replay's last input (the frame that loads the results is left out): the total, a frame,
/// how many frames allocated at all, and by cause — each component hook, sequence step and button call (what
/// it spawns counts as its own), Aether inside the physics step, and each phase of the frame outside hooks
/// (the preference saves among them). Then the same play again with the runtime's allocation sampling on
/// (one sample about every 100 KB, with the type allocated).
/// The preference store's clock runs at 60 frames a second, so saves come when they would in play. Allocation is
/// deterministic but for a few KB a level of the runtime's own (its first uses of code and types vary with load).
/// </summary>
public static class ReplayBytesBench
{
    const int AfterLoad = 120;
    const int SampledPlays = 4;

    public static void Run()
    {
        // The repository's own content beside its replays (the build output has a copy of content but no replays).
        string? content = null, replays = null;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null && content is null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "build.json")) && Directory.Exists(Path.Combine(d.FullName, "tests", "replays")))
                    (content, replays) = (Path.Combine(d.FullName, "content"), Path.Combine(d.FullName, "tests", "replays"));
        if (content is null || replays is null)
        {
            Console.WriteLine("replays: content/ or tests/replays not found, skipped");
            return;
        }
        var plays = new List<(string Name, string Scene, int LevelNo, string File)> { ("training", "8", 3, Path.Combine(replays, "training.txt")) };
        for (int n = 1; File.Exists(Path.Combine(replays, $"level{n}.txt")); n++)
            plays.Add(($"level{n}", "5", n - 1, Path.Combine(replays, $"level{n}.txt")));

        Console.WriteLine($"replays: bytes from the level's load + {AfterLoad} frames to the last input");
        long allBytes = 0, allFrames = 0;
        foreach (var p in plays)
        {
            var r = Play(content, p.Scene, p.LevelNo, p.File, sampler: null);
            allBytes += r.Total;
            allFrames += r.Frames;
            Console.WriteLine($"  {p.Name,-8} frames {r.From}-{r.To}: {r.Total,9:N0} B, {r.Total / (double)r.Frames,7:F1} B a frame, " +
                              $"{r.AllocatingFrames} of {r.Frames} frames allocated, gen-0 GCs {r.Gc0}" + (r.Faults > 0 ? $", {r.Faults} FAULTS" : "") +
                              $"; of it the physics layer's bodies and colliders {r.Physics:N0} B");
            foreach (var (cause, bytes, count) in r.Causes.Take(Environment.GetEnvironmentVariable("REPLAY_CAUSES") is { } n ? int.Parse(n) : 8))
                Console.WriteLine($"      {bytes,9:N0} B  {count,5}x  {cause}");

            using var sampler = new AllocationSampler();
            for (int i = 0; i < SampledPlays; i++) Play(content, p.Scene, p.LevelNo, p.File, sampler);
            var types = sampler.Top(6);
            if (types.Count > 0)
                Console.WriteLine("      sampled types (" + SampledPlays + " plays): " +
                                  string.Join(", ", types.Select(t => $"{t.Type} {t.Samples}")));
        }
        Console.WriteLine($"  all      {allFrames:N0} frames: {allBytes:N0} B, {allBytes / (double)Math.Max(1, allFrames):F1} B a frame");
    }

    sealed record Result(long From, long To, long Total, int Frames, int AllocatingFrames, int Gc0, int Faults, List<(string Cause, long Bytes, int Count)> Causes, long Physics);

    static Result Play(string contentRoot, string scene, int levelNo, string file, AllocationSampler? sampler)
    {
        SharedState.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "fivestone-replay-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var prefsPath = Path.Combine(dir, "prefs.json");
            File.WriteAllText(prefsPath, $"{{\"LevelNo\": {levelNo}}}");
            var content = new ContentLibrary(contentRoot, GameAssembly.CreateRegistry());
            var log = new DebugLog { ErrorOut = TextWriter.Null };
            log.OpenFile(Path.Combine(dir, "debug.log"));
            var prefs = new PreferenceStore(prefsPath, log.Warn, SavedRanges.For(content));
            // Saves come about a second after a change as in play at 60 frames a second, not as fast as this runs.
            long frame = 0;
            prefs.SecondsNow = () => frame / 60.0;
            using var engine = new Engine(new EngineOptions { Content = content, Prefs = prefs, Log = log });
            var script = InputScript.Parse(File.ReadAllLines(file), file);
            var input = new ScriptPlayer(script);
            long last = script.Commands[^1].Frame;
            long loaded = long.MaxValue, left = long.MaxValue;
            engine.SceneLoaded += s =>
            {
                if (s.BuildIndex >= 12 && loaded == long.MaxValue) loaded = frame;
                else if (loaded != long.MaxValue && left == long.MaxValue) left = frame;
            };
            if (!engine.LoadSceneNow(scene)) throw new InvalidOperationException("scene " + scene + " did not load");

            var meter = new Meter(() => engine.Physics.LibraryBytes);
            var causes = new Dictionary<string, (long Bytes, int Count)>(StringComparer.Ordinal);
            void Add(string cause, long bytes)
            {
                if (bytes <= 0) return;
                causes.TryGetValue(cause, out var c);
                causes[cause] = (c.Bytes + bytes, c.Count + 1);
            }
            long total = 0;
            int frames = 0, allocating = 0, gc0 = 0;
            long physics = 0;
            for (frame = 0; frame <= last; frame++)
            {
                input.BeforeFrame(engine, frame);
                // Up to the frame that loads the results (only known once it has run: it is then left out).
                bool counted = loaded != long.MaxValue && frame >= loaded + AfterLoad && frame <= left;
                var frameStart = DateTime.UtcNow;
                if (sampler != null && counted) sampler.Window(true, frameStart);
                if (counted && sampler is null)
                {
                    engine.HookMeter = meter;
                    meter.Clear();
                    int gc = GC.CollectionCount(0);
                    long structure = engine.Physics.StructureBytes;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    engine.RunFrame();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before - meter.Self;
                    structure = engine.Physics.StructureBytes - structure;
                    // The frame that loads the next scene (Continue on the victory panel) is a load, not play.
                    if (left == frame) { engine.HookMeter = null; continue; }
                    gc0 += GC.CollectionCount(0) - gc;
                    frames++;
                    total += bytes;
                    physics += structure;
                    if (bytes > 0) allocating++;
                    long known = 0;
                    foreach (var (cause, b) in meter.Hooks) { Add(cause, b); known += b; }
                    if (Environment.GetEnvironmentVariable("REPLAY_FRAMES") is { } big && bytes > int.Parse(big))
                        Console.WriteLine($"    frame {frame}: {bytes:N0} B: " + string.Join(", ", meter.Hooks.Select(h => $"{h.Cause} {h.Bytes}")));
                    Add("(not placed)", bytes - known);
                }
                else
                {
                    engine.HookMeter = null;
                    engine.RunFrame();
                    // The results scene's load is not play: the window closes where its frame began.
                    if (sampler != null && counted && left == frame) sampler.Window(false, frameStart);
                }
            }
            engine.HookMeter = null;
            var list = causes.Select(kv => (kv.Key, kv.Value.Bytes, kv.Value.Count)).OrderByDescending(c => c.Bytes).ToList();
            return new Result(loaded + AfterLoad, Math.Min(last, left - 1), total, frames, allocating, gc0, engine.Faults.Count, list, physics);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Keeps this frame's bytes by hook and by phase (without the hooks it ran); what its own bookkeeping allocates is kept apart and taken off.</summary>
    sealed class Meter : IHookMeter
    {
        readonly List<(string Cause, long Bytes)> _hooks = new(256);
        readonly Dictionary<(Type, string), string> _names = new();
        readonly Dictionary<string, string> _phases = new(StringComparer.Ordinal);
        readonly Func<long> _aether;
        long _inPhase, _aetherAtStart;

        public Meter(Func<long> aetherTotal) => _aether = aetherTotal;

        public IReadOnlyList<(string Cause, long Bytes)> Hooks => _hooks;
        public long Self { get; private set; }

        public void Clear()
        {
            _hooks.Clear();
            Self = 0;
            _inPhase = 0;
            _aetherAtStart = _aether();
        }

        public void Allocated(Component component, string hook, long bytes)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (bytes > 0)
            {
                var key = (component.GetType(), hook);
                if (!_names.TryGetValue(key, out var name)) _names[key] = name = component.GetType().Name + "." + hook;
                _hooks.Add((name, bytes));
            }
            long self = GC.GetAllocatedBytesForCurrentThread() - before;
            Self += self;
            _inPhase += bytes + self;
        }

        public void PhaseEnded(string phase, long bytes)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long own = bytes - _inPhase;
            _inPhase = 0;
            if (phase == "physics")
            {
                // Aether's own bytes, told apart from our layer's.
                long aether = _aether() - _aetherAtStart;
                if (aether > 0) _hooks.Add(("Aether, inside the physics step", aether));
                own -= aether;
            }
            if (own > 0)
            {
                if (!_phases.TryGetValue(phase, out var name)) _phases[phase] = name = "platform: " + phase;
                _hooks.Add((name, own));
            }
            Self += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>The runtime's allocation sampling (GC AllocationTick, one event about every 100 KB), by type, on this thread only.</summary>
    sealed class AllocationSampler : EventListener
    {
        readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);
        readonly List<(DateTime From, DateTime To)> _windows = new();
        DateTime _from = DateTime.MaxValue;

        /// <summary>Samples count only between the counted frames (events come in a little late, with their time).</summary>
        public void Window(bool open, DateTime now)
        {
            lock (_windows)
            {
                if (open && _from == DateTime.MaxValue) _from = now;
                else if (!open && _from != DateTime.MaxValue) { _windows.Add((_from, now)); _from = DateTime.MaxValue; }
            }
        }

        bool InWindow(DateTime t)
        {
            t = t.ToUniversalTime();
            lock (_windows)
            {
                if (t >= _from) return true;
                foreach (var (from, to) in _windows) if (t >= from && t <= to) return true;
                return false;
            }
        }
        readonly long _thread = ThreadId();

        [DllImport("libc", EntryPoint = "gettid")]
        static extern int LinuxThreadId();

        static long ThreadId()
        {
            try { return OperatingSystem.IsLinux() ? LinuxThreadId() : -1; }
            catch (EntryPointNotFoundException) { return -1; }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            if (_thread >= 0 && e.OSThreadId != _thread) return;
            if (!InWindow(e.TimeStamp)) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }

        public List<(string Type, int Samples)> Top(int n)
        {
            // Events arrive on the listener's own thread a little after they happen.
            Window(false, DateTime.UtcNow);
            Thread.Sleep(500);
            lock (_types) return _types.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
