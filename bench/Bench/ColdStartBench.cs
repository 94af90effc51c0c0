using System.Diagnostics;
using System.Text.Json;
using Fivestone.Platform.Content;
using Fivestone.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Bench;

/// <summary>
/// Cold start: process start to the first drawn frame, each run a fresh process. The game (a level, as the
/// player gets it from the level map; its own <c>--stats</c> first_frame_ms) alternates with a bare raylib
/// window that opens and draws one frame (the floor any windowed .NET program pays here); further game builds
/// given on the command line join the alternation, so an old and a new build can be compared side by side.
/// A null sound device is configured for the children so the sounds are made as on a machine with a sound card.
/// </summary>
public static class ColdStartBench
{
    const int Rounds = 9;
    const string EmptyChildArg = "coldstart-empty-child";

    /// <summary>The child side: open a window, draw one frame, print milliseconds since process start, exit.</summary>
    public static bool RunChildIfAsked(string[] args)
    {
        if (args.Length != 1 || args[0] != EmptyChildArg) return false;
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        RL.InitWindow(VirtualScreen.Width, VirtualScreen.Height, "cold start");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.EndDrawing();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        RL.CloseWindow();
        Console.WriteLine(ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    public static void Run(string[] extraGames)
    {
        if (!Fivestone.Platform.Raylib.WindowHost.HasDisplay()) { Console.WriteLine("coldstart skipped: no display"); return; }
        var root = ContentLibrary.FindRoot();
        var game = Path.Combine(AppContext.BaseDirectory, "Fivestone.dll");
        if (root is null || !File.Exists(game)) { Console.WriteLine("coldstart: content/ or the game build not found, skipped"); return; }
        var tmp = Directory.CreateTempSubdirectory("fivestone-coldstart-");
        var alsa = Path.Combine(tmp.FullName, "alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var sides = new List<(string Name, Func<double> Run)>
        {
            ("empty raylib window", () => Child([Path.Combine(AppContext.BaseDirectory, "Fivestone.Bench.dll"), EmptyChildArg], alsa, stats: false)),
            ("game, level 1", () => Game(game, root, tmp.FullName, alsa)),
        };
        foreach (var g in extraGames) sides.Add(("game " + g, () => Game(g, root, tmp.FullName, alsa)));

        var alt = new Alternation("first frame", sides.ToArray()).Run(Rounds, 1, warmupFrames: 1);
        Console.WriteLine($"coldstart: process start to first drawn frame, {Rounds} alternated rounds, one fresh process per sample (Release)");
        alt.Print(Console.Out);
        tmp.Delete(true);
    }

    static double Game(string dll, string root, string tmp, string alsa) => Child(
        [dll, "--content", root, "--scene", "13", "--stats", "--quit-after", "0.3",
         "--prefs", Path.Combine(tmp, "prefs.json"), "--log", Path.Combine(tmp, "debug.log")], alsa, stats: true);

    static double Child(string[] args, string alsa, bool stats)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var lines = p.StandardOutput.ReadToEnd().Trim().Split('\n');
        p.WaitForExit();
        var last = lines[^1].Trim();
        if (p.ExitCode != 0 || last.Length == 0)
            throw new InvalidOperationException($"{string.Join(' ', args.Take(1))} exited {p.ExitCode} without a figure:\n{err}");
        if (!stats) return double.Parse(last, System.Globalization.CultureInfo.InvariantCulture);
        return JsonDocument.Parse(last).RootElement.GetProperty("stats").GetProperty("first_frame_ms").GetDouble();
    }
}
