/*
 * Gives the engine tests components that record what happens to them, and an engine with a scene
 * open that is advanced by hand, one frame per RunFrame.
 */
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Core;

/// <summary>Records every hook call into a shared journal, so tests can check order and counts.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// The list can be replaced, so several recorders may share one; Id then tells their entries
    /// apart, as in "a.create" and "b.frame".
    /// </summary>
    public List<string> Journal = new();
    public string Id = "";
    public int Creates, Frames, Steps;
    public Action<Recorder>? OnFrameDo;
    public Action<Recorder>? OnCreateDo;

    protected override void OnCreate()
    {
        Creates++;
        Journal.Add(Id + ".create");
        // The callback runs last, so it sees this call already counted and logged.
        OnCreateDo?.Invoke(this);
    }

    protected override void OnFrame()
    {
        Frames++;
        Journal.Add(Id + ".frame");
        OnFrameDo?.Invoke(this);
    }

    protected override void OnPhysicsStep()
    {
        Steps++;
        Journal.Add(Id + ".step");
    }

    public void Poke() => Journal.Add(Id + ".poke");
}

/// <summary>A component with a timed sequence that records the game time of each step.</summary>
public sealed class Sequencer : Component
{
    public List<(string Step, double Time)> Steps = new();

    public IEnumerator<float> Run(string tag, float first, float second)
    {
        Steps.Add((tag + "1", Time.Elapsed));
        yield return first;
        Steps.Add((tag + "2", Time.Elapsed));
        yield return second;
        Steps.Add((tag + "3", Time.Elapsed));
    }

    /// <summary>
    /// Logs "t1" and waits, so the exception comes when the sequence is resumed, not when it is
    /// started.
    /// </summary>
    public IEnumerator<float> Throws()
    {
        Steps.Add(("t1", Time.Elapsed));
        yield return 0.1f;
        throw new InvalidOperationException("boom");
    }
}

public static class TestEngine
{
    public static Engine New()
    {
        var e = new Engine();
        e.NewScene("test");
        return e;
    }

    public static void Frames(this Engine e, int n)
    {
        for (int i = 0; i < n; i++) e.RunFrame();
    }
}
