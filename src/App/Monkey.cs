using Fivestone.Platform;
using Fivestone.Platform.Input;
using Fivestone.Platform.UI;

namespace Fivestone.App;

/// <summary>
/// --monkey SEED: plays like a restless child. Each frame it may move the stick to a random place, press a
/// random key, or press one of the buttons that are there to press; the same seed plays the same game.
/// It never ends the game (buttons that quit, and keys bound to them, are left alone), and a pause that
/// lasts is ended by resuming, so a long soak keeps playing instead of sitting on the pause screen.
/// </summary>
public sealed class Monkey(int seed) : IFrameInput
{
    /// <summary>Paused for this many frames (4 s), the monkey resumes.</summary>
    public const int MaxPausedFrames = 240;

    static readonly string[] Axes = ["Horizontal", "Vertical"];
    static readonly float[] Stops = [-1f, -0.5f, 0f, 0.5f, 1f];
    static readonly string[] QuitMethods = ["QuitGame", "Quit"];

    readonly Random _random = new(seed);
    readonly List<Button> _buttons = new();
    int _pausedFrames;

    /// <summary>What the monkey did, for a soak's summary.</summary>
    public long Moves, Keys, Presses, Resumes;

    public void BeforeFrame(Engine engine, long frame)
    {
        if (_random.Next(12) == 0)
        {
            var axis = Axes[_random.Next(3) == 0 ? 1 : 0];
            // Mostly the stops a player uses (full, half, centre), sometimes anywhere in between.
            float v = _random.Next(4) == 0 ? (float)(_random.NextDouble() * 2 - 1) : Stops[_random.Next(Stops.Length)];
            engine.Input.SetAxis("monkey", axis, v);
            Moves++;
        }
        if (_random.Next(20) == 0)
        {
            var key = RandomKey();
            if (!Quits(engine, key)) { engine.Input.PressKey(key); Keys++; }
        }
        if (_random.Next(30) == 0)
        {
            // In a level the game controls (sword, stones) are what a player presses most; menus get the rest.
            Collect(engine, gameControls: _random.Next(10) != 0);
            if (_buttons.Count == 0) Collect(engine, gameControls: false);
            if (_buttons.Count > 0) { engine.UI.Click(_buttons[_random.Next(_buttons.Count)]); Presses++; }
        }

        _pausedFrames = engine.Time.TimeScale == 0 ? _pausedFrames + 1 : 0;
        if (_pausedFrames >= MaxPausedFrames) { Resume(engine); _pausedFrames = 0; }
    }

    string RandomKey()
    {
        int pick = _random.Next(10);
        if (pick < 5) return ((char)('A' + _random.Next(26))).ToString();
        if (pick < 8) return ((char)('0' + _random.Next(10))).ToString();
        if (pick < 9) return KeyNames.Named[_random.Next(KeyNames.Named.Length)];
        return KeyNames.Gamepad[_random.Next(KeyNames.Gamepad.Length)];
    }

    /// <summary>The buttons a player could press now, in the engine's stable order, minus those that end the game.</summary>
    void Collect(Engine engine, bool gameControls)
    {
        _buttons.Clear();
        foreach (var c in engine.Components)
            if (c is Button b && b.Interactable && b.Enabled && b.GameObject.ActiveInHierarchy && !EndsGame(b) && (!gameControls || b.TouchControl))
                _buttons.Add(b);
    }

    static bool EndsGame(Button b)
    {
        foreach (var call in b.OnClick)
            if (Array.IndexOf(QuitMethods, call.Method) >= 0) return true;
        return false;
    }

    static bool Quits(Engine engine, string key)
    {
        foreach (var c in engine.Components)
            if (c is Button b && EndsGame(b) && b.Keys.Contains(key)) return true;
        return false;
    }

    /// <summary>Presses a button that resumes play; without one, the keys that usually toggle a pause.</summary>
    void Resume(Engine engine)
    {
        Resumes++;
        foreach (var c in engine.Components)
            if (c is Button b && b.GameObject.ActiveInHierarchy && b.OnClick.Exists(call => call.Method.Contains("Resume", StringComparison.OrdinalIgnoreCase)))
            {
                engine.UI.Click(b);
                return;
            }
        engine.Input.PressKey("P");
        engine.Input.PressKey("Pad.Start");
    }
}
