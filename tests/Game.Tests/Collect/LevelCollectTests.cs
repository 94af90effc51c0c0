/*
 * Loads the real vale1 level with the hero in it and checks the placed pickups, the stone HUD and
 * the layout of both. The constructor loads the scene and runs one frame, so a test begins with a
 * level that is already running. Touches are made by calling a script's trigger hook with the
 * hero's box, and button presses go through the engine's UI; frames are then run so that the
 * scripts can react. Coin and stone counts and the armed colour live in static fields, while saved
 * values are read from the preference store shared with the engine. The two layout tests run no
 * further frames and work from widget rectangles and the terrain rows in the level file.
 */
using Fivestone.Game.Tests.Flow;
using System.Numerics;
using System.Text.Json;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Collect;

/// <summary>The collectables as placed in the test level, with the real hero and his HUD.</summary>
public sealed class LevelCollectTests : IDisposable
{
    const string LevelFile = "scenes/levels/vale1.json";

    /// <summary>
    /// Kept because the pickup test reads the level's JSON from disk itself to get at the terrain
    /// rows.
    /// </summary>
    readonly string _contentRoot;
    /// <summary>
    /// The same store is handed to the engine, so a test can read back what the scripts saved.
    /// </summary>
    readonly PreferenceStore _prefs = new();
    readonly Engine _engine;

    /// <summary>
    /// xUnit builds a new instance for each test, so a pickup taken in one test is back in the
    /// next. The exact totals asserted below also need the static counters to stand at zero once
    /// the level has loaded.
    /// </summary>
    public LevelCollectTests()
    {
        _contentRoot = FlowFixture.RealContentRoot();
        _engine = FlowFixture.NewEngine(_prefs, FlowFixture.RealContent());
        Assert.True(_engine.LoadSceneNow(LevelFile));
        _engine.RunFrame();
    }

    public void Dispose() => _engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _engine.RunFrame();
    }

    /// <summary>
    /// Looked up again at each use. A level without an object tagged Player gives null here, and
    /// the test then fails at its first use of the hero.
    /// </summary>
    GameObject Hero => _engine.FindWithTag("Player")!;

    /// <summary>
    /// ToList takes a snapshot, so a test can go on using the list while the components in it are
    /// being destroyed.
    /// </summary>
    List<T> All<T>() where T : class => _engine.Components.OfType<T>().ToList();

    /// <summary>
    /// The order blue, red, yellow, brown, green matches that of the HUD's p1 to p5.
    /// </summary>
    static GameObject[] Bursts(CollectControllerScript c) =>
        [c.specialPowerBl!, c.specialPowerRe!, c.specialPowerYe!, c.specialPowerBr!, c.specialPowerGr!];

    [Fact]
    public void The_level_has_one_stone_hud_with_coins_and_stone_counters_and_the_hero_finds_it()
    {
        // Half a second at 60 frames a second, long enough for a fault in a script's start or
        // first updates to show.
        Frames(30);
        Assert.Equal(0, _engine.Faults.Count);
        var hud = Assert.Single(All<CollectScript>());
        Assert.Equal("Canv", hud.GameObject.Tag);
        Assert.Same(hud.GameObject, _engine.FindWithTag("Canv"));
        var coins = Assert.Single(All<CoinManager>());
        Assert.False(coins.storeBool);
        Assert.Single(All<LevelCollectPoint>());
        Assert.Equal("0", coins.coinText!.Text);
        var ctl = Hero.GetComponent<CollectControllerScript>()!;
        Assert.All(Bursts(ctl), b => Assert.False(b.ActiveSelf));
        // The hero's own HUD still answers to its old paths.
        Assert.Same(_engine.Find("HUD/bar1")!.GetComponent<FillImage>(), Hero.GetComponent<PlayerHealthScript>()!.bar1);
    }

    [Fact]
    public void Every_pickup_placed_in_the_level_counts_when_the_hero_touches_it()
    {
        var heroBox = Hero.GetComponent<BoxCollider2D>()!;
        var health = Hero.GetComponent<PlayerHealthScript>()!;
        var coins = All<CoinScript>();
        var stones = All<CollectTrigg>();
        var hearts = All<CollectableTrigger>();
        Assert.True(coins.Count >= 20, $"only {coins.Count} coins");
        Assert.Equal(3, hearts.Count(h => h.heartBool)); // one of them in the hidden place
        Assert.Equal(1, hearts.Count(h => !h.heartBool));

        // Starts low so that the healing can be read off: the pickups bring 0.1 to 1.6, a gain of
        // 1.5 with three hearts placed. The sum may pass 1 at first; it is only after frames have
        // run that the health reads 1 again.
        health.healthPoint = 0.1f;
        // The hooks are called directly, so neither the hero's position nor the physics step
        // matters, and no frame passes between the touches.
        foreach (var c in coins) HookInvoker.TriggerEnter(c, heroBox);
        foreach (var s in stones) HookInvoker.TriggerEnter(s, heroBox);
        foreach (var h in hearts) HookInvoker.TriggerEnter(h, heroBox);

        // Holds only if a coin is worth exactly one and the count began at zero.
        Assert.Equal(coins.Count, CoinManager.coinValue);
        // One stone of each colour, and one more counting blue and red together.
        Assert.Equal((2, 2, 1, 1, 1), (LevelCollectPoint.collectBl, LevelCollectPoint.collectRe,
            LevelCollectPoint.collectYe, LevelCollectPoint.collectBr, LevelCollectPoint.collectGr));
        Assert.Equal(1.6f, health.healthPoint, 4);

        // About 1.2 seconds, which leaves time for the pickups to be removed, the coins to be
        // saved and the health to come back to its limit.
        Frames(70);
        Assert.Equal(0, _engine.Faults.Count);
        Assert.Equal(1f, health.healthPoint);
        Assert.Equal(coins.Count, _prefs.GetInt("CoinValue"));
        // Passes whether the engine has dropped the destroyed components or still lists them as
        // destroyed; what fails is a coin that is still alive.
        Assert.DoesNotContain(All<CoinScript>(), c => !c.GameObject.IsDestroyed);
        Assert.DoesNotContain(All<CollectTrigg>(), c => !c.GameObject.IsDestroyed);
        Assert.DoesNotContain(All<CollectableTrigger>(), c => !c.GameObject.IsDestroyed);
        var hud = _engine.FindWithTag("Canv")!.GetComponent<CollectScript>()!;
        Assert.All(new[] { hud.p1!, hud.p2!, hud.p3!, hud.p4!, hud.p5! }, b => Assert.True(b.ActiveSelf));
        // Two because both the blue stone and the blue and red one were counted.
        Assert.Equal("2", hud.p1!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_blue_stone_picked_up_in_the_level_fires_the_blue_burst_on_an_attack_and_it_strikes()
    {
        // The level also has a stone that is both blue and red. Without the second condition
        // Single would find two matches and throw.
        var blue = All<CollectTrigg>().Single(t => t.blueStone && !t.redStone);
        HookInvoker.TriggerEnter(blue, Hero.GetComponent<BoxCollider2D>()!);
        // The HUD shows a button from the count it reads in a frame, so the stone's button can't
        // be expected before one has run.
        Frames(1);
        var hud = _engine.FindWithTag("Canv")!.GetComponent<CollectScript>()!;
        Assert.True(hud.p1!.ActiveSelf);
        _engine.UI.Click(hud.p1.GetComponent<Button>()!);
        Assert.Equal(1, CollectScript.cPoint);
        // The attack has to come after the blue button: the burst is chosen by the colour armed at
        // that time.
        _engine.UI.Click(_engine.Find("HUD/Attack1Button")!.GetComponent<Button>()!);

        var burst = Hero.GetComponent<CollectControllerScript>()!.specialPowerBl!;
        Frames(24); // 0.4 s into the attack
        Assert.True(burst.ActiveInHierarchy);
        Assert.True(hud.powerOnEff1!.ActiveSelf);

        // a real enemy, far away so that it neither strikes nor is struck by anything else
        var enemy = _engine.Spawn(_engine.Content!.GetTemplate("enemies/melee"), new System.Numerics.Vector3(400, 0, 0), System.Numerics.Vector3.Zero);
        Frames(1);
        var enemyHealth = enemy.GetComponentInChildren<EnemyHealthScript>()!;
        var enemyCol = enemyHealth.GameObject.GetComponent<BoxCollider2D>()!;
        Assert.Equal("Enemy", enemyHealth.GameObject.Tag);
        // The burst's hit is delivered by hand, since the enemy stands 400 units away and the two
        // colliders never meet.
        HookInvoker.TriggerEnter(burst.GetComponent<PlayerAttackScript>()!, enemyCol);
        Assert.Equal(0.5f, enemyHealth.healthPoint, 5); // blue at upgrade level 0

        // Brings the time since the attack to 85 frames, about 1.4 seconds. That is well within
        // the five seconds a colour stays locked, so the effect goes out here because the colour
        // was spent and not because the time ran out.
        Frames(60);
        Assert.False(burst.ActiveSelf);
        Assert.Equal(0, CollectScript.cPoint);
        Assert.False(hud.powerOnEff1.ActiveSelf);
        Assert.Equal(0, _engine.Faults.Count);
    }

    /// <summary>Screen rectangle (1280×720, y down) of a widget placed directly on a screen canvas.</summary>
    static (Vector2 Min, Vector2 Max) ScreenRect(Widget w)
    {
        // The anchor is a fraction of the screen and the pivot a fraction of the widget. With
        // anchor (1, 1), position (-20, -20), pivot (1, 1) and size 100 by 100, the minimum is
        // (1160, 600) and the maximum (1260, 700).
        var screen = new Vector2(1280, 720);
        var min = w.Anchor * screen + w.Position - w.Pivot * w.Size;
        return (min, min + w.Size);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge don't overlap: one ending
    /// at x = 100 and one starting there are clear of each other.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Takes direct children only, because ScreenRect knows no parent but the canvas; a label
    /// inside a button would come out in the wrong place. Active state isn't asked for, so a button
    /// hidden at a zero count still has its place checked.
    /// </summary>
    static List<Widget> TopWidgets(GameObject canvas)
    {
        var list = new List<Widget>();
        foreach (var t in canvas.Transform.Children)
            if (t.GameObject.GetComponent<Widget>() is { } w) list.Add(w);
        return list;
    }

    [Fact]
    public void The_stone_hud_stays_clear_of_the_joystick_the_attack_buttons_and_the_bars()
    {
        var stoneHud = _engine.FindWithTag("Canv")!;
        var heroHud = _engine.Find("HUD")!;
        Assert.NotSame(stoneHud, heroHud);
        var mine = TopWidgets(stoneHud);
        var theirs = TopWidgets(heroHud);
        Assert.Contains(theirs, w => w is Joystick);
        Assert.Equal(2, theirs.Count(w => w is Button));
        Assert.Equal(2, theirs.Count(w => w is FillImage));
        Assert.Equal(5, mine.Count(w => w is Button));

        foreach (var m in mine)
        {
            var r = ScreenRect(m);
            Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= 1280 && r.Max.Y <= 720, $"{m.GameObject.Name} leaves the screen");
            foreach (var t in theirs)
                Assert.False(Overlap(r, ScreenRect(t)), $"{m.GameObject.Name} overlaps {t.GameObject.Name}");
        }
        // The five buttons, the power-on spot and the counts do not cover one another either (the
        // power-on effects share one spot: only one shows at a time).
        var distinct = mine.Where(w => !w.GameObject.Name.EndsWith("PowerOn") || w.GameObject.Name == "BluePowerOn").ToList();
        // Starting j after i compares a pair once and never a widget with itself.
        for (int i = 0; i < distinct.Count; i++)
            for (int j = i + 1; j < distinct.Count; j++)
                Assert.False(Overlap(ScreenRect(distinct[i]), ScreenRect(distinct[j])),
                    $"{distinct[i].GameObject.Name} overlaps {distinct[j].GameObject.Name}");
    }

    [Fact]
    public void Pickups_lie_in_open_air_between_the_walls_and_within_the_camera_band()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_contentRoot, LevelFile)));
        var terrain = doc.RootElement.GetProperty("terrain");
        var origin = terrain.GetProperty("origin");
        float ox = origin[0].GetSingle(), oy = origin[1].GetSingle();
        var rows = terrain.GetProperty("rows").EnumerateArray().Select(r => r.GetString()!).ToArray();
        // Cells are one unit wide and the origin is the top left corner, so rows count downwards.
        // With origin (0, 10), the point (2.5, 8.7) falls in column 2, row 1. Anything outside the
        // rows counts as solid: a pickup placed off the map fails, and the downward search for the
        // ground below is bound to end.
        bool Solid(float x, float y)
        {
            int col = (int)MathF.Floor(x - ox), row = (int)MathF.Floor(oy - y);
            if (row < 0 || row >= rows.Length || col < 0 || col >= rows[row].Length) return true;
            return rows[row][col] != '.';
        }

        var pickups = new List<(string What, Vector3 At, float Radius)>();
        foreach (var c in All<CoinScript>()) pickups.Add(("coin", c.Transform.Position, c.GameObject.GetComponent<CircleCollider2D>()!.Radius));
        foreach (var s in All<CollectTrigg>()) pickups.Add(("stone", s.Transform.Position, s.GameObject.GetComponent<CircleCollider2D>()!.Radius));
        foreach (var h in All<CollectableTrigger>()) pickups.Add(("heart", h.Transform.Position, h.GameObject.GetComponent<CircleCollider2D>()!.Radius));
        Assert.NotEmpty(pickups);
        // The view is centred at the camera's height, or where the level climbs at its height zone's.
        var camera = Assert.Single(All<Fivestone.Platform.Rendering.Camera2D>());
        float home = camera.GameObject.GetComponent<FollowTarget>()!.offset.Y, half = camera.ViewHeight / 2;
        var zones = All<CameraHeightZone>().Select(z => (Box: z.GameObject.GetComponent<BoxCollider2D>()!, z.height)).ToList();
        // Zones are matched by x alone, and the first match wins. A box centred on x = 50 and 20
        // wide covers 40 to 60, both ends included.
        float ViewCentre(float x)
        {
            foreach (var (box, height) in zones)
                if (MathF.Abs(x - box.Transform.Position.X - box.Offset.X) <= box.Size.X / 2) return height;
            return home;
        }
        foreach (var (what, at, radius) in pickups)
        {
            // Tests the centre and the four outermost points of the pickup's circle, so one that
            // sinks partly into a wall or floor is caught too.
            foreach (var (dx, dy) in new[] { (0f, 0f), (radius, 0f), (-radius, 0f), (0f, radius), (0f, -radius) })
                Assert.False(Solid(at.X + dx, at.Y + dy), $"{what} at ({at.X}, {at.Y}) is inside the terrain");
            float centre = ViewCentre(at.X);
            Assert.InRange(at.Y, centre - half, centre + half);
            // Within the hero's reach from the surface right below it: his height (2.9) plus a jump (3.8).
            float surface = at.Y;
            while (!Solid(at.X, surface - 0.01f)) surface -= 0.01f;
            // Measured from the bottom of the circle: a pickup at height 5 with radius 0.5 over
            // ground at 0 needs a reach of 4.5, under the limit of 6.7.
            Assert.True(at.Y - radius - surface < 2.9f + 3.8f, $"{what} at ({at.X}, {at.Y}) is out of reach above the ground at {surface}");
        }
    }
}
