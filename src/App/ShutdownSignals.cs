using System.Runtime.InteropServices;
using Fivestone.Platform;

namespace Fivestone.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, a closed terminal, a system shutdown) end the game the ordinary
/// way: the signal asks the running loop to stop, and the loop's own ending saves progress. Should the loop
/// not end within a few seconds (stuck in a frame), progress is saved from the signal's thread and the
/// process exits; a second signal saves at once and lets the system end the process.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    const int GraceMilliseconds = 3000;

    readonly Engine _engine;
    readonly List<PosixSignalRegistration> _registrations = new();
    readonly ManualResetEventSlim _finished = new();
    int _received;

    public ShutdownSignals(Engine engine)
    {
        _engine = engine;
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { } // a platform without this signal never sends it
        }
    }

    /// <summary>The signal that ended the run, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    void OnSignal(PosixSignalContext ctx)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            _engine.Prefs.Flush();
            return; // the second time the system's own handling ends the process
        }
        ctx.Cancel = true;
        Received = ctx.Signal;
        _engine.Quit();
        var signal = ctx.Signal;
        new Thread(() =>
        {
            if (_finished.Wait(GraceMilliseconds)) return;
            _engine.Prefs.Flush();
            Environment.Exit(128 + SignalNumber(signal));
        }) { IsBackground = true, Name = "shutdown grace" }.Start();
    }

    static int SignalNumber(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    /// <summary>Called once the run has ended and saved.</summary>
    public void Dispose()
    {
        _finished.Set();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
