using System.Globalization;
using System.Text.Json;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.ReplayBot;

/// <summary>
/// Plays one level from the level map headless, the way a careful player would: walk east, jump where the
/// level's hint file says (and when stuck), stop and swing at an enemy ahead, back off while a big one
/// strikes, strike switch stones, and press Continue on the victory panel. What it did is written as an
/// input script (axis, key and press lines) that replays the same game, since the engine is deterministic.
///
///   dotnet run --project tools/ReplayBot -- LEVEL [--out tests/replays/levelN.txt] [--content content] [--seed S]
///
/// The seed varies the policy (reach, retreat timing) so another try can be had when one fails.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        string? outPath = null, content = "content";
        int seed = 0, maxFrames = 60 * 60 * 6;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": outPath = args[++i]; break;
                case "--content": content = args[++i]; break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": maxFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }
        var hintPath = Path.Combine("tools", "levels", "hints", level == 0 ? "training.json" : $"level{level}.json");
        var hints = File.Exists(hintPath) ? JsonSerializer.Deserialize<Hints>(File.ReadAllText(hintPath), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })! : new Hints();
        int search = Array.IndexOf(args, "--search") is int si and >= 0 ? int.Parse(args[si + 1], CultureInfo.InvariantCulture) : -1;
        Bot bot = null!;
        string result = "";
        // The search: the pause before a timed hazard is tried in steps until a whole game is won.
        for (int wait = 0; wait <= (search >= 0 ? 240 : 0); wait += 6)
        {
            if (search >= 0) hints.Pauses[search][1] = wait;
            bot = new Bot(level, hints, seed);
            result = bot.Play(content, maxFrames);
            if (search >= 0) Console.WriteLine($"pause {search} = {wait}: {result}");
            if (bot.Won) break;
        }
        Console.WriteLine(result);
        if (outPath != null && (bot.Won || Environment.GetEnvironmentVariable("BOT_KEEP") == "1"))
        {
            File.WriteAllLines(outPath, bot.Script);
            Console.WriteLine($"wrote {outPath} ({bot.Script.Count} lines)");
        }
        return bot.Won ? 0 : 1;
    }
}

public sealed class Hints
{
    public List<float> Jumps { get; set; } = new();
    public List<float> Strikes { get; set; } = new();
    /// <summary>[x, objectPath, minDx]: at x wait until the named object is at least minDx away horizontally, moving off.</summary>
    public List<JsonElement> Waits { get; set; } = new();
    public List<float> Power { get; set; } = new();
    /// <summary>[x, toX, frames]: on reaching x walk back west to toX and stand there that many frames (let a ball come).</summary>
    public List<List<float>> Backoffs { get; set; } = new();
    /// <summary>[x, frames]: on reaching x stand that many frames (to time a swinging ball); the searched part.</summary>
    public List<List<float>> Pauses { get; set; } = new();
    public float End { get; set; }
    /// <summary>Frames to step back after a swing at a champion, and at one that calls holy bursts (0: stay close).</summary>
    public int? Retreat { get; set; }
    public int? HolyRetreat { get; set; }
    /// <summary>How near a rolling ball may come before he jumps it (default BOT_DODGE): further where it comes down a ramp.</summary>
    public float? Dodge { get; set; }
    /// <summary>How near he comes to swing at a champion, and at one that calls holy bursts (they land 2–4.6 ahead of it: come inside).</summary>
    public float? BigReach { get; set; }
    public float? HolyReach { get; set; }
    /// <summary>Swing at a champion only early in its wind-up (when its eyes show), and always step out of its reach after.</summary>
    public bool TimedSwings { get; set; }
    /// <summary>Crouch under fireballs flying at him at chest height.</summary>
    public bool Duck { get; set; }
    /// <summary>With timed swings: spend stones on a champion only in its second phase.</summary>
    public bool SaveStones { get; set; }
}

public sealed class Bot(int level, Hints hints, int seed)
{
    public readonly List<string> Script = new();
    public bool Won;
    readonly Random _rng = new(seed);
    long _frame;
    float _h, _v;
    Engine _e = null!;

    void Axis(string name, float value)
    {
        ref float cur = ref (name == "Horizontal" ? ref _h : ref _v);
        if (cur == value) return;
        cur = value;
        Script.Add(string.Create(CultureInfo.InvariantCulture, $"{_frame} axis {name} {value}"));
        _e.Input.SetAxis("script", name, value);
    }

    /// <summary>Arms a held stone's power for the next swing, the strongest first (red and brown hit for 1.0).</summary>
    void ArmStone()
    {
        if (CollectScript.cPoint != 0) return;
        int[] held = [0, LevelCollectPoint.collectBl, LevelCollectPoint.collectRe, LevelCollectPoint.collectYe,
                      LevelCollectPoint.collectBr, LevelCollectPoint.collectGr];
        foreach (int k in (int[])[2, 4, 1, 3, 5])
            if (held[k] > 0) { Key(k.ToString(CultureInfo.InvariantCulture)); return; }
    }

    void Key(string key)
    {
        if (duckNow && key is "J" or "K") return;   // crouched under a fireball: no swing now
        Script.Add($"{_frame} key {key}");
        _e.Input.PressKey(key);
    }

    bool Press(string path)
    {
        var obj = _e.Find(path);
        var b = obj?.GetComponent<Button>();
        if (b is null || !obj!.ActiveInHierarchy) return false;
        Script.Add($"{_frame} press {path}");
        _e.UI.Click(b);
        return true;
    }

    public string Play(string contentRoot, int maxFrames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "replaybot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var prefsPath = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefsPath, JsonSerializer.Serialize(new Dictionary<string, int> { ["LevelNo"] = level - 1 }));
        var content = new ContentLibrary(contentRoot, GameAssembly.CreateRegistry());
        var log = new DebugLog();
        log.OpenFile(Path.Combine(dir, "debug.log"));
        var prefs = new PreferenceStore(prefsPath, log.Warn);
        SharedState.ResetAll();
        using var e = new Engine(new EngineOptions { Content = content, Prefs = prefs, Log = log });
        _e = e;
        // Level 0 is the training yard, opened from How to play; the others from the level map.
        e.LoadSceneNow(level == 0 ? "8" : "5");

        float reach = 2.7f + (float)_rng.NextDouble() * 0.5f;
        var jumpsDone = new HashSet<float>();
        var strikesDone = new HashSet<float>();
        var waitsDone = new HashSet<int>();
        var powersDone = new HashSet<float>();
        float lastX = float.NaN; long stuckSince = 0, jumpRelease = -1, wonAt = -1, continuedAt = -1;
        long levelStart = -1; int deaths = 0;
        string status = "";
        for (_frame = 0; _frame < maxFrames; _frame++)
        {
            string scene = e.Scene?.Name ?? "";
            if (scene == "LevelMap" && _frame == 10) Press($"Canvas/Buttons/Level{level}");
            if (scene == "HowToPlay" && _frame == 10) Press("Canvas/Training");
            if (scene == "HowToPlay" && continuedAt >= 0 && !Won) { Won = true; status = $"won: the training yard in {(wonAt - levelStart) / 60.0:F1} s of play, health {wonHealth:F2}"; }
            if (scene == "FinalWin" && _frame > continuedAt + 40 && continuedAt >= 0 && !Won)
            {
                foreach (var b in e.Components.OfType<Button>())
                    if (b.GameObject.ActiveInHierarchy && Press(b.GameObject.Path)) break;
                continuedAt = _frame;
            }
            if (scene == "Victory" && continuedAt >= 0 && !Won) { Won = true; status = $"won: level {level} in {(wonAt - levelStart) / 60.0:F1} s of play, health {wonHealth:F2}"; }
            if (Won && _frame > continuedAt + 30) break;

            var hero = e.FindWithTag(Tags.Player);
            if (hero != null && (scene == "Training" || scene.StartsWith("Level", StringComparison.Ordinal) && scene != "LevelMap"))
            {
                if (levelStart < 0) levelStart = _frame;
                // The panels are hidden by the level's own creation hooks: look from the second frame on.
                if (_frame < levelStart + 2) { e.RunFrame(1f / 60f); continue; }
                var health = hero.GetComponent<PlayerHealthScript>()!;
                var move = hero.GetComponent<MovementScript>()!;
                var victory = e.Find("LevelFlow/FlowCanvas/Victory");
                var defeat = e.Find("LevelFlow/FlowCanvas/Defeat");
                if (defeat is { ActiveInHierarchy: true }) { status = $"died at x={hero.Transform.Position.X:F1} frame {_frame}"; deaths++; break; }
                if (victory is { ActiveInHierarchy: true })
                {
                    if (wonAt < 0) { wonAt = _frame; wonHealth = health.healthPoint; }
                    Axis("Vertical", 0);
                    // Gather what the champion left (walk through the gem pile), then continue.
                    var gems = e.Find("Gems");
                    float gx = gems != null ? gems.Transform.Position.X : hero.Transform.Position.X;
                    float hxv = hero.Transform.Position.X;
                    bool gathering = gems != null && gemsLeft(gems) > 0 && _frame - wonAt < 600;
                    if (gathering) Axis("Horizontal", gx - 2.8f > hxv ? 1 : gx + 2.8f < hxv ? -1 : (gemsSweep ^= (_frame % 20 == 0)) ? 1 : -1);
                    else Axis("Horizontal", 0);
                    if (!gathering && gemsDoneAt < 0) gemsDoneAt = _frame;
                    if (gemsDoneAt >= 0 && _frame - gemsDoneAt == 30 && continuedAt < 0 && health.healthPoint > 0)
                    {
                        if (Press("LevelFlow/FlowCanvas/Victory/Box/Continue")) continuedAt = _frame;
                    }
                    e.RunFrame(1f / 60f);
                    continue;
                }
                var p = hero.Transform.Position;
                float hx = p.X, hy = p.Y;
                if (Trace && _frame % TraceEvery == 0) Console.Error.WriteLine($"{_frame} x={hx:F2} y={hy:F2} hp={health.healthPoint:F2} h={_h} v={_v} jump={move.jumpping} fight={move.isfightOn} view={e.Components.OfType<FollowTarget>().FirstOrDefault()?.offset.Y:F2}");
                if (jumpRelease == _frame) Axis("Vertical", 0);
                if (Trace && _frame % TraceEvery == 0)
                    foreach (var st in e.Components.OfType<BlackStoneAct>())
                        if (MathF.Abs(st.Transform.Position.X - hx) < 12) Console.Error.WriteLine($"   stone {st.GameObject.Path} struck={st.once}");

                // Nearest live enemy ahead (or just behind) and roughly level with the hero.
                EnemyHealthScript? target = null; float best = float.MaxValue; EnemyMoveScript? tmove = null;
                bool corpseAhead = false;
                foreach (var c in e.Components)
                {
                    if (c is not EnemyHealthScript eh || !c.GameObject.ActiveInHierarchy || eh.motherEnemy) continue;
                    var q = c.GameObject.Transform.Position;
                    float dx = q.X - hx, dy = q.Y - hy;
                    // A falling enemy's body still blocks the way until it is removed.
                    if (eh.healthPoint <= 0) { if (dx > 0 && dx < 3.2f && MathF.Abs(dy) < 3f) corpseAhead = true; continue; }
                    if (dx < -1.2f || dx > 4.5f || MathF.Abs(dy) > 3f) continue;
                    if (dx < best) { best = dx; target = eh; tmove = c.GameObject.GetComponent<EnemyMoveScript>(); }
                }

                bool busy = move.isfightOn || move.jumpping;
                // A ball rolling at him: jump it when it comes near.
                foreach (var c in e.Components)
                {
                    if (c is not (BallForwardMovementScript or EnemyBallScript) || !c.GameObject.ActiveInHierarchy) continue;
                    var q = c.GameObject.Transform.Position;
                    float bdx = q.X - hx;
                    if (Trace && MathF.Abs(bdx) < 15) Console.Error.WriteLine($"   ball {c.GameObject.Path} at {q.X:F2},{q.Y:F2}");
                    if (bdx > 0 && bdx < (hints.Dodge ?? DodgeAt) && MathF.Abs(q.Y - hy) < 3 && !move.jumpping && !move.isfightOn)
                    { Axis("Horizontal", 1); Axis("Vertical", 1); jumpRelease = _frame + 3; dodgeUntil = _frame + 40; break; }
                }
                if (Trace && _frame % TraceEvery == 0 && target != null) Console.Error.WriteLine($"   target {target.GameObject.Path} dx={best:F2} hp={target.healthPoint:F2}");
                if (Trace)
                    foreach (var c in e.Components)
                        if (c is FireBallMoveScript && c.GameObject.ActiveInHierarchy && MathF.Abs(c.GameObject.Transform.Position.X - hx) < 12)
                            Console.Error.WriteLine($"   {_frame} fireball {c.GameObject.Name} at {c.GameObject.Transform.Position.X - hx:F2},{c.GameObject.Transform.Position.Y - hy:F2} hp={health.healthPoint:F2}");
                float wantH = 1f;

                // A fireball flying at him at chest height: crouch under it (a thrower's fire passes over a crouching hero).
                bool duck = false;
                if (hints.Duck && DuckOn)
                    foreach (var c in e.Components)
                    {
                        if (c is not FireBallMoveScript || !c.GameObject.ActiveInHierarchy) continue;
                        var q = c.GameObject.Transform.Position;
                        float fdx = q.X - hx, fdy = q.Y - hy;
                        float fvx = c.GameObject.GetComponent<Rigidbody2D>()?.Velocity.X ?? 0;
                        if (fvx < -1 && fdx > -0.8f && fdx < DuckAt && fdy > 0.15f && fdy < 1.5f) { duck = true; break; }
                    }
                // He can crouch once on his feet again, even while the jump's flag is still up.
                bool onFeet = MathF.Abs(hero.GetComponent<Rigidbody2D>()?.Velocity.Y ?? 0) < 0.5f;
                duckNow = duck && !move.isfightOn && onFeet;

                // A hint jump.
                foreach (var j in hints.Jumps)
                    if (!jumpsDone.Contains(j) && hx >= j - 0.3f && hx <= j + 1.5f && !move.jumpping && !move.isfightOn && target == null)
                    {
                        jumpsDone.Add(j); Axis("Horizontal", 1); Axis("Vertical", 1); jumpRelease = _frame + 3; break;
                    }

                // Waits for a swinging or rolling thing to be clear.
                for (int w = 0; w < hints.Waits.Count; w++)
                {
                    if (waitsDone.Contains(w)) continue;
                    var wx = hints.Waits[w][0].GetSingle();
                    if (hx < wx - 0.5f || hx > wx + 3) continue;
                    var obj = e.Find(hints.Waits[w][1].GetString()!);
                    float need = hints.Waits[w][2].GetSingle();
                    if (obj != null && obj.ActiveInHierarchy && MathF.Abs(obj.Transform.Position.X - hx) < need) wantH = 0;
                    else waitsDone.Add(w);
                }

                // A switch stone: stand and strike it a while.
                foreach (var s in hints.Strikes)
                    if (!strikesDone.Contains(s) && hx >= s - 2.8f)
                    {
                        wantH = 0;
                        if (!busy) Key("J");
                        // Arriving in the air (a jump out of a hollow) he cannot swing yet: the while starts on the ground.
                        if (!move.jumpping && (_rng.Next(60) == 0 || strikeTimer++ > 90)) { strikesDone.Add(s); strikeTimer = 0; }
                    }

                // A power stone: fire it at the first enemy in sight once past x.
                foreach (var pw in hints.Power)
                    if (!powersDone.Contains(pw) && hx >= pw && target != null) { powersDone.Add(pw); Key("1"); }

                // A swing that ends with the target's health unchanged was out of reach: come a step closer next time.
                if (target != missTarget) { missTarget = target; missCut = 0; missHp = target?.healthPoint ?? 0; }
                if (target != null && wasFighting && !move.isfightOn)
                {
                    if (target.healthPoint >= missHp) missCut += 0.4f; else missCut = 0;
                    missHp = target.healthPoint;
                }
                if (target != null && tmove != null)
                {
                    float dx = best;
                    bool big = target.toughness > 1;
                    float near = tmove.nearAttackPoint;
                    bool holyNow = big && target.GameObject.GetComponentInChildren<HolyPower>() is { } hpw && hpw.GameObject.ActiveInHierarchy;
                    float bigReach = holyNow ? hints.HolyReach ?? hints.BigReach ?? BigReach : hints.BigReach ?? BigReach;
                    // (A timed champion swing that misses is a matter of timing, not of distance.)
                    float sword = (big ? bigReach : reach) - (big && hints.TimedSwings ? 0 : missCut);
                    bool ranged = near > 4f;
                    if (dx < -0.3f) wantH = 1; // walk through / past it
                    else if (big && dx > -0.3f)
                    {
                        // A champion: read its wind-up. Swing as it comes in reach, step back out before its
                        // strike, turn on the spot, go again.
                        // A holy burst lands 2 to 4.6 units in front of the champion: from those, stay close and trade blows.
                        if (hints.TimedSwings) wantH = TimedChampion(target, tmove, move, dx, sword, hy);
                        else
                        {
                        bool holyChamp = target.GameObject.GetComponentInChildren<HolyPower>() is { } hp && hp.GameObject.ActiveInHierarchy;
                        retreatLen = holyChamp ? hints.HolyRetreat ?? HolyRetreat : hints.Retreat ?? RetreatFrames;
                        if (wasFighting && !move.isfightOn) retreat = retreatLen;
                        if (move.isfightOn) wantH = 0;
                        // Turn on the spot first (half stick): a full reversed stick would carry him one step the old way.
                        else if (retreat > 0) { wantH = retreat == retreatLen ? -0.5f : -1; retreat--; }
                        else if (!move.rightWay) wantH = 0.5f;
                        else if (dx <= sword)
                        {
                            wantH = 0;
                            ArmStone();
                            Key("J");
                        }
                        else wantH = 1;
                        }
                    }
                    else if (!ranged && dx <= near + 0.05f && !busy && Kite)
                    {
                        // In its reach: it is winding up. Step out, then turn back east on the spot.
                        wantH = -1;
                    }
                    else if (dx <= sword)
                    {
                        wantH = 0;
                        if (!move.rightWay && !busy) wantH = 0.5f;
                        else if (!busy)
                        {
                            // A holy one or a champion: spend a stone on it if one is held (the strongest first).
                            bool tough = big || ranged || target.GameObject.GetComponentInChildren<HolyPower>() != null;
                            if (tough) ArmStone();
                            Key(_rng.Next(2) == 0 ? "J" : "K");
                        }
                    }
                    else if (!ranged && dx - 0.45f <= near && Kite) wantH = move.rightWay ? 0 : 0.5f;
                }

                wasFighting = move.isfightOn;
                if (corpseAhead && target == null && !move.jumpping) wantH = 0;
                for (int b = 0; b < hints.Backoffs.Count; b++)
                {
                    if (backoffDone.Contains(b)) continue;
                    var bo = hints.Backoffs[b];
                    if (backoffState == null && hx >= bo[0]) { backoffState = b; backoffPhase = 0; }
                    if (backoffState != b) continue;
                    if (move.jumpping) break;
                    if (backoffPhase == 0) { wantH = -1; if (hx <= bo[1]) { backoffPhase = 1; backoffUntil = _frame + (long)bo[2]; } }
                    else if (_frame < backoffUntil) wantH = move.rightWay ? 0 : 0.5f;
                    else { backoffDone.Add(b); backoffState = null; }
                }
                for (int pi = 0; pi < hints.Pauses.Count; pi++)
                {
                    if (pauseDone.Contains(pi)) continue;
                    var pz = hints.Pauses[pi];
                    if (hx < pz[0] || move.jumpping) continue;
                    if (!pauseEnd.ContainsKey(pi)) pauseEnd[pi] = _frame + (long)pz[1];
                    if (_frame < pauseEnd[pi]) wantH = 0; else pauseDone.Add(pi);
                }
                if (_frame < dodgeUntil) wantH = 1;
                if (duckNow) { wantH = 0; Axis("Horizontal", 0); Axis("Vertical", -1); ducking = true; }
                else if (ducking) { Axis("Vertical", 0); ducking = false; }
                if (ducking) { e.RunFrame(1f / 60f); continue; }
                if (!busy || move.jumpping) Axis("Horizontal", wantH);

                // Stuck against something: jump.
                if (wantH > 0 && !busy)
                {
                    if (float.IsNaN(lastX) || hx > lastX + 0.5f) { stuckSince = _frame; lastX = hx; }
                    else if (_frame - stuckSince > 12 && !move.jumpping) { Axis("Vertical", 1); jumpRelease = _frame + 3; stuckSince = _frame; }
                }
                else { stuckSince = _frame; lastX = hx; }
            }
            e.RunFrame(1f / 60f);
            if (e.Faults.Count > 0 && status == "") status = "faults: " + string.Join("; ", e.Faults.Summary());
        }
        if (status == "") status = $"ran out of frames at x={e.FindWithTag(Tags.Player)?.Transform.Position.X:F1}";
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return status;
    }

    /// <summary>
    /// A champion fought by its clock: its eyes show from the moment it stands in reach, and it strikes its
    /// wind-up later unless he has left its reach by then. A swing locks him for 27 frames and getting out takes
    /// about three more (the first reversed step still goes the old way), so he swings only when the swing and
    /// the step out fit inside the wind-up: just before it comes into reach, or early in the wind-up; then he
    /// always steps out, turns and lets it come again. Otherwise he steps out at once.
    /// </summary>
    float TimedChampion(EnemyHealthScript target, EnemyMoveScript tmove, MovementScript move, float dx, float sword, float hy)
    {
        bool eye = tmove.eyePart is { ActiveInHierarchy: true };
        if (eye && !champEye) champEyeAt = _frame;
        champEye = eye;
        int windUp = (int)(tmove.windUp * 60);
        float step = 2 * tmove.speed;                         // its walk per physics step
        float dy = target.GameObject.Transform.Position.Y - hy;
        float near = tmove.nearAttackPoint;
        float stopDx = MathF.Sqrt(MathF.Max(0, near * near - dy * dy));   // where it stops to wind up
        float tx = target.GameObject.Transform.Position.X;
        // Walking at him (its steps do not come every frame, so "lately").
        if (champLastX - tx > 0.01f) champMovedAt = _frame;
        bool coming = _frame - champMovedAt <= 4;
        champLastX = tx;
        // Frames before its wind-up a swing must start (one more frame of room when it comes in on its own).
        int lead = SwingFrames + EscapeFrames - windUp;
        if (Trace) Console.Error.WriteLine($"   champ {_frame} dx={dx:F2} stop={stopDx:F2} eye={eye} into={(eye ? _frame - champEyeAt : -1)} coming={coming} fight={move.isfightOn} out={stepOut} right={move.rightWay} hp={target.healthPoint:F2}");
        bool swungOut = wasFighting && !move.isfightOn;
        if (swungOut) stepOut = true;
        if (move.isfightOn) return 0;
        if (stepOut)
        {
            // Out of its reach (with a little room), then face it again.
            if (dx <= stopDx + 0.3f) return -1;
            stepOut = false;
        }
        // Face it: a half stick only sets the flag, the body turns with a full step (taken the old way, off it).
        float yaw = move.GameObject.Transform.LocalEulerAngles.Y;
        bool facingEast = MathF.Abs(yaw) < 90 || MathF.Abs(yaw - 360) < 90;
        if (!facingEast) return 1;
        bool swing;
        if (!eye)
        {
            // Coming in: swing so that it arrives in reach `lead` frames into the swing at the latest, and
            // stands within the sword's reach when the sword opens.
            // When it walks off, follow it to just outside its reach and wait there.
            if (!coming) return dx - 0.45f > stopDx + 0.05f ? 1 : 0;
            float framesToReach = (dx - stopDx) / MathF.Max(step, 1e-4f);
            // It would stop out of the sword's reach: step into its reach as it arrives, so it stops close.
            if (stopDx > sword) return dx - 0.4f <= stopDx + step ? 1 : dx > stopDx + 3f ? 1 : 0;
            swing = framesToReach <= MathF.Max(lead + 1, 0) + 0.5f && MathF.Max(stopDx, dx - 12 * step) <= sword;
            if (!swing) return dx > stopDx + 3f ? 1 : 0;   // let it come
        }
        else
        {
            long into = _frame - champEyeAt;
            if (into > -lead) { stepOut = true; return -1; }  // too late: the blow would land first
            if (dx > sword) return into + 1 <= -lead ? 1 : -1;
            swing = true;
        }
        // Stones can be kept for a second phase, whose shorter wind-up may leave no room for a safe swing.
        if (!hints.SaveStones || target.GameObject.GetComponent<BossPhaseScript>() is not { } phase || target.healthPoint <= phase.phaseBelow) ArmStone();
        Key("J");
        return 0;
    }

    bool stepOut;
    float champLastX;
    long champMovedAt = -100;
    const int EscapeFrames = 3;
    int strikeTimer;
    bool ducking, duckNow, champEye;
    long champEyeAt;
    const int SwingFrames = 27;
    public static int TimedRetreat = int.Parse(Environment.GetEnvironmentVariable("BOT_TIMEDRETREAT") ?? "3", CultureInfo.InvariantCulture);
    EnemyHealthScript? missTarget; float missCut, missHp;
    public static bool DuckOn = Environment.GetEnvironmentVariable("BOT_NODUCK") != "1";
    public static float DuckAt = float.Parse(Environment.GetEnvironmentVariable("BOT_DUCK") ?? "3.5", CultureInfo.InvariantCulture);
    float wonHealth;
    public static int TraceEvery = int.Parse(Environment.GetEnvironmentVariable("BOT_TRACE_EVERY") ?? "10", CultureInfo.InvariantCulture);
    public static float BigReach = float.Parse(Environment.GetEnvironmentVariable("BOT_BIGREACH") ?? "3.1", CultureInfo.InvariantCulture);
    bool wasFighting; int retreat, retreatLen;
    public static int HolyRetreat = int.Parse(Environment.GetEnvironmentVariable("BOT_HOLYRETREAT") ?? "0", CultureInfo.InvariantCulture);
    public static int RetreatFrames = int.Parse(Environment.GetEnvironmentVariable("BOT_RETREAT") ?? "4", CultureInfo.InvariantCulture);
    readonly HashSet<int> pauseDone = new();
    readonly Dictionary<int, long> pauseEnd = new();
    long dodgeUntil = -1;
    int? backoffState; int backoffPhase; long backoffUntil;
    readonly HashSet<int> backoffDone = new();
    public static float DodgeAt = float.Parse(Environment.GetEnvironmentVariable("BOT_DODGE") ?? "5", CultureInfo.InvariantCulture);
    bool gemsSweep;
    long gemsDoneAt = -1;
    static int gemsLeft(GameObject gems)
    {
        int n = 0;
        foreach (var t in gems.Transform.Children)
            if (!t.GameObject.IsDestroyed && t.GameObject.GetComponent<CircleCollider2D>() is { Enabled: true }) n++;
        return n;
    }
    public static bool Kite = Environment.GetEnvironmentVariable("BOT_KITE") == "1";
    public static bool Trace = Environment.GetEnvironmentVariable("BOT_TRACE") == "1";
}
