using System.Globalization;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Raylib.Devices;

/// <summary>
/// Writes what the player did in the headless input-script format, so a played session can be replayed
/// with --headless --input: <c>FRAME axis NAME VALUE</c> when an axis changes, <c>FRAME key NAME</c> per key
/// event, <c>FRAME press OBJPATH</c> per button clicked with the pointer. FRAME counts game frames from 0.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    static readonly string[] Axes = ["Horizontal", "Vertical"];

    readonly Engine _engine;
    readonly TextWriter _out;
    readonly float[] _last = new float[Axes.Length];
    long _frame;

    public InputRecorder(Engine engine, TextWriter output, string sceneName)
    {
        _engine = engine;
        _out = output;
        _out.WriteLine($"# recorded input, starting in scene {sceneName}; replay with --headless --scene {sceneName} --input FILE");
        engine.UI.PointerClicked += OnClicked;
    }

    /// <summary>Call just before a game frame runs, with the key events that frame will see.</summary>
    public void BeforeFrame(List<string> keys)
    {
        foreach (var k in keys) _out.WriteLine($"{_frame} key {k}");
        keys.Clear();
    }

    /// <summary>Call right after the game frame: axes are compared with what was last written.</summary>
    public void AfterFrame()
    {
        for (int i = 0; i < Axes.Length; i++)
        {
            float v = _engine.Input.GetAxis(Axes[i]);
            if (MathF.Abs(v - _last[i]) < 1e-4f) continue;
            _last[i] = v;
            _out.WriteLine($"{_frame} axis {Axes[i]} {v.ToString("0.####", CultureInfo.InvariantCulture)}");
        }
        _frame++;
    }

    void OnClicked(Button b)
    {
        var path = b.GameObject.Path;
        // Script lines split on spaces, so such a path cannot be written as a press.
        if (path.Contains(' ')) _out.WriteLine($"# {_frame} press '{path}' (a path with spaces cannot be replayed)");
        else _out.WriteLine($"{_frame} press {path}");
    }

    public void Dispose()
    {
        _engine.UI.PointerClicked -= OnClicked;
        _out.Flush();
        _out.Dispose();
    }
}
