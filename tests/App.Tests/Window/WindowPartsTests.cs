/*
 * Tests the pieces the window build rests on without opening a window: player settings, stick and
 * screen arithmetic, shape outlines, input recording, frame pacing, draw order and key axes. Most
 * tests feed plain values in and compare what comes back. The recorder and draw-order tests build
 * a small Engine scene in code, and there the order of calls matters, because input has to be set
 * and objects changed before the frame or the collection that should see them. Settings tests hand
 * over warnings.Add as the warning callback, so silence can be checked as well as complaints.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Input;
using Fivestone.Platform.Raylib.Devices;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Fivestone.App.Tests.Window;

public class PlayerSettingsFileTests
{
    [Fact]
    public void Missing_file_gives_defaults_without_warnings_and_first_start_creates_it()
    {
        var dir = Directory.CreateTempSubdirectory("fivestone-settings-");
        // The "sub" folder does not exist yet, so LoadOrCreate has to make the folder as well as
        // the file.
        var path = Path.Combine(dir.FullName, "sub", "settings.json");
        var warnings = new List<string>();
        var s = PlayerSettings.LoadOrCreate(path, warnings.Add);
        Assert.Equal(TouchControlsMode.Auto, s.TouchControls);
        Assert.Equal(["J"], s.Keys["J"]);
        Assert.Equal(["PadA"], s.Pad["Up"]);
        Assert.Empty(warnings);
        Assert.True(File.Exists(path));
        // Reads back the file that LoadOrCreate has just written. Comparing the ToJson texts
        // covers whatever settings are written out, so a default that did not survive the round
        // trip, or that warned when read, would show up here.
        var again = PlayerSettings.Load(path, warnings.Add);
        Assert.Equal(s.ToJson(), again.ToJson());
        Assert.Empty(warnings);
    }

    [Fact]
    public void Settings_override_defaults_and_keep_the_rest()
    {
        var warnings = new List<string>();
        var s = new PlayerSettings();
        // One text mixes the accepted forms: a list of keys or a single string, and names in any
        // case, so "j" comes back as "J" and "padb" as "PadB". A binding replaces the default
        // instead of adding to it, which is why Left ends up with Q alone, while K, absent from
        // "bindings", keeps its own key.
        s.Apply("""{"showTouchControls": false, "bindings": {"J": ["Z", "j"], "Left": "Q"}, "padBindings": {"K": "padb"}, "musicVolume": 0.3}""", "settings.json", warnings.Add);
        Assert.Equal(TouchControlsMode.Off, s.TouchControls);
        Assert.Equal(["Z", "J"], s.Keys["J"]);
        Assert.Equal(["Q"], s.Keys["Left"]);
        Assert.Equal(["K"], s.Keys["K"]);
        Assert.Equal(["PadB"], s.Pad["K"]);
        Assert.Equal(0.3f, s.MusicVolume, 3);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Each row holds one mistake and a fragment of the warning it must cause. Keyboard and pad
    /// names are separate sets: "PadA" is refused under "bindings" just as "J" is under
    /// "padBindings".
    /// </summary>
    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("""{"showTouchControls": "yes"}""", "true or false")]
    [InlineData("""{"touchControls": "sometimes"}""", "\"auto\", \"on\" or \"off\"")]
    [InlineData("""{"musicVolume": "loud"}""", "musicVolume: expected a number")]
    [InlineData("""{"bindings": {"J": ["NoSuchKey"]}}""", "unknown key 'NoSuchKey'")]
    [InlineData("""{"bindings": {"J": ["PadA"]}}""", "unknown key 'PadA'")]
    [InlineData("""{"padBindings": {"J": ["J"]}}""", "unknown key 'J'")]
    [InlineData("""{"bindings": {"Fly": ["F"]}}""", "no game key 'Fly'")]
    [InlineData("""{"volume": 3}""", "volume: unknown key")]
    public void Bad_settings_warn_and_fall_back_to_defaults(string json, string warning)
    {
        var warnings = new List<string>();
        var s = new PlayerSettings();
        s.Apply(json, "settings.json", warnings.Add);
        // One warning containing the fragment is enough; others may come with it. The asserts
        // below then look at the same four defaults for every row, so a rejected value must leave
        // both its own setting and its neighbours as they were.
        Assert.Contains(warnings, w => w.Contains(warning, StringComparison.Ordinal));
        Assert.Equal(TouchControlsMode.Auto, s.TouchControls);
        Assert.Equal(["J"], s.Keys["J"]);
        Assert.Equal(["PadX"], s.Pad["J"]);
        Assert.Equal(0.8f, s.MusicVolume, 3);
    }

    [Fact]
    public void A_damaged_file_warns_and_gives_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("fivestone-settings-");
        var path = Path.Combine(dir.FullName, "settings.json");
        // The text breaks off inside the word false, as a half-written file would. Load must
        // answer with exactly one warning and usable defaults, not an exception.
        File.WriteAllText(path, "{\"showTouchControls\": fals");
        var warnings = new List<string>();
        var s = PlayerSettings.Load(path, warnings.Add);
        Assert.Single(warnings);
        Assert.Equal(TouchControlsMode.Auto, s.TouchControls);
    }

    [Fact]
    public void Every_keyboard_key_name_is_a_raylib_key()
    {
        // The name is passed as the assert message, so a failure says which key has no raylib
        // counterpart. A lookup that succeeds but yields Null counts as a failure too.
        foreach (var name in KeyNames.KeyboardKeys)
            Assert.True(DeviceInput.TryKey(name, out var k) && k != KeyboardKey.Null, name);
    }
}

public class DeviceMathTests
{
    /// <summary>
    /// The zone is measured on the length of the vector, not per axis: (0.1, 0.1) is 0.141 long and
    /// reads as zero. (1, 1) is 1.414 long and is cut to length 1, giving 0.7071 on each axis. The
    /// 0.6 row depends on a dead zone of 0.2, so changing StickDeadZone means working out that row
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]        // inside the dead zone
    [InlineData(0.2f, 0f, 0f, 0f)]          // on its edge
    [InlineData(0.6f, 0f, 0.5f, 0f)]        // rescaled: (0.6 − 0.2) / 0.8
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]  // a corner reads no more than full
    public void Stick_dead_zone(float x, float y, float ex, float ey)
    {
        var v = DeviceInput.DeadZone(new Vector2(x, y), DeviceInput.StickDeadZone);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void World_view_maps_camera_centre_to_screen_centre_with_y_up()
    {
        // A view 12 units high on 720 pixels gives 60 pixels a unit. World y grows upwards and
        // screen y downwards, so y = 8, six units above the centre, lands at 360 - 6 * 60 = 0.
        var view = WorldView.For(new Vector2(10, 2), viewHeight: 12);
        Assert.Equal(new Vector2(640, 360), view.ToScreen(new Vector2(10, 2)));
        Assert.Equal(new Vector2(640, 0), view.ToScreen(new Vector2(10, 8)));   // top edge is half the view height up
        Assert.Equal(new Vector2(700, 360), view.ToScreen(new Vector2(11, 2))); // 60 px per unit
        Assert.Equal(new Vector2(11, 2), view.ToWorld(new Vector2(700, 360)));
        // Half the width is 640 / 60 = 10.67 units, which puts the right edge at x = 20.67. A
        // thing at 30 is more than 9 units beyond it and a reach of 1 does not help; one at 20.5
        // is still inside.
        Assert.False(view.MayShow(new Vector2(30, 2), 1));
        Assert.True(view.MayShow(new Vector2(20.5f, 2), 1));
    }

    /// <summary>
    /// Adds up half the cross product of two edges for each group of three indices. The absolute
    /// value makes the winding of a triangle irrelevant, and it also means that overlapping
    /// triangles add up instead of cancelling, so a faulty split gives too large a sum.
    /// </summary>
    static float Area(IReadOnlyList<Vector2> p, int[] tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var (x, y, z) = (p[tris[i]], p[tris[i + 1]], p[tris[i + 2]]);
            a += MathF.Abs((y.X - x.X) * (z.Y - x.Y) - (z.X - x.X) * (y.Y - x.Y)) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Concave_polygon_triangulates_to_its_own_area_in_either_winding(bool clockwise)
    {
        // An "M": the notch must not be filled.
        var pts = new List<Vector2> { new(-0.6f, -1), new(0.6f, -1), new(0.6f, 1), new(0, 0.3f), new(-0.6f, 1) };
        if (clockwise) pts.Reverse();
        var tris = ShapeGeometry.Triangulate(pts);
        // A simple polygon of n points splits into n - 2 triangles: five points give three
        // triangles, hence nine indices.
        Assert.Equal(3 * 3, tris.Length);
        // The box is 1.2 by 2 = 2.4 and the notch takes 1.2 * 0.7 / 2 = 0.42, leaving 1.98; a
        // filled notch would bring the sum back towards 2.4. SignedArea changes sign with the
        // winding, so its absolute value is compared.
        Assert.Equal(MathF.Abs(ShapeGeometry.SignedArea(pts)), Area(pts, tris), 4);
    }

    /// <summary>
    /// The areas follow from the sizes set in the test. The ellipse has half axes 1 and 0.5, so π *
    /// 0.5. The rounded rectangle loses, at its four corners together, a square of side 0.4 less a
    /// disc of radius 0.2: (4 - π) * 0.04 = 0.034. Curves are drawn as straight pieces and miss the
    /// exact area slightly, hence the tolerances.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Rect, 2f, 1f)]
    [InlineData(ShapeKind.Circle, MathF.PI * 0.25f, 0.02f)]
    [InlineData(ShapeKind.Ellipse, MathF.PI * 0.5f, 0.03f)]
    [InlineData(ShapeKind.Capsule, 1f + MathF.PI * 0.25f, 0.03f)] // a 1×1 middle and two half discs of radius 0.5
    [InlineData(ShapeKind.RoundedRect, 2f - (4 - MathF.PI) * 0.04f, 0.01f)]
    public void Shape_outlines_enclose_the_expected_area(ShapeKind kind, float area, float tolerance)
    {
        var s = new ShapeRenderer { Shape = kind, Size = kind == ShapeKind.Circle ? new(1, 1) : new(2, 1), CornerRadius = 0.2f };
        var pts = new List<Vector2>();
        ShapeGeometry.Outline(s, 64, pts);
        // The sign is kept on purpose: an outline that ran the other way round would give a
        // negative area and fail.
        Assert.Equal(area, ShapeGeometry.SignedArea(pts), tolerance);
    }
}

public class InputRecorderTests
{
    [Fact]
    public void Recording_replays_as_the_same_input_script()
    {
        var engine = new Engine();
        engine.NewScene("rec");
        var canvas = engine.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        var b = engine.CreateObject("Pause", canvas).AddComponent<Button>();
        // With anchor and pivot at zero, a button of 100 by 100 has (50, 50) in its middle, which
        // is where the pointer presses below.
        b.Anchor = Vector2.Zero; b.Pivot = Vector2.Zero; b.Size = new(100, 100);

        var text = new StringWriter();
        var rec = new InputRecorder(engine, text, "rec");
        var keys = new List<string>();
        // Plays one frame in the order the recorder needs: input is set first, BeforeFrame sees it
        // before the engine runs, and AfterFrame closes the frame. Nothing here empties keys, yet
        // J is expected only once in the script although later frames pass the same list.
        void Frame(Action before)
        {
            before();
            rec.BeforeFrame(keys);
            engine.RunFrame();
            rec.AfterFrame();
        }

        Frame(() => engine.Input.SetAxis("keyboard", "Horizontal", 1));             // frame 0
        Frame(() => { });                                                         // 1: unchanged, nothing written
        Frame(() => { engine.Input.PressKey("J"); keys.Add("J"); engine.Input.SetAxis("keyboard", "Horizontal", 0.5f); }); // 2
        Frame(() => { engine.Input.PointerPosition = new(50, 50); engine.Input.PointerPressed = engine.Input.PointerDown = true; }); // 3
        // The press counts on release. The pointer goes down in frame 3 and up in frame 4, and the
        // script holds a single press for frame 4, named by the button's path and not by
        // coordinates.
        Frame(() => { engine.Input.PointerPressed = engine.Input.PointerDown = false; engine.Input.PointerReleased = true; });     // 4
        Frame(() => { engine.Input.PointerReleased = false; engine.Input.SetAxis("keyboard", "Horizontal", 0); engine.Input.SetAxis("keyboard", "Vertical", -1); }); // 5
        rec.Dispose();

        // Parsing the text with InputScript proves that a recording can be read back as a script,
        // which comparing raw text would not. Commands without an argument, such as "key J", are
        // printed without a trailing space.
        var script = InputScript.Parse(text.ToString().Split('\n'), "recorded");
        var lines = script.Commands.Select(c => $"{c.Frame} {c.Verb} {c.Target}{(c.Arg is null ? "" : " " + c.Arg)}").ToList();
        Assert.Equal(
        [
            "0 axis Horizontal 1",
            "2 key J",
            "2 axis Horizontal 0.5",
            "4 press Hud/Pause",
            "5 axis Horizontal 0",
            "5 axis Vertical -1",
        ], lines);
    }
}

public class FixedStepClockTests
{
    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(30)]
    public void Game_runs_sixty_frames_per_real_second_at_any_refresh(int hz)
    {
        // Each run simulates ten seconds, hz * 10 renders of 1 / hz. At 144 Hz a game frame falls
        // due about every 2.4 renders, so many calls return 0; at 30 Hz each render owes two.
        var clock = new Fivestone.Platform.Raylib.FixedStepClock(1.0 / 60);
        int frames = 0, most = 0;
        for (int i = 0; i < hz * 10; i++)
        {
            int n = clock.Advance(1.0 / hz);
            frames += n;
            most = Math.Max(most, n);
        }
        // Ten seconds make 600 frames, but 1 / hz is rounded, and the sum may end a hair short of
        // the last step, so 599 passes too.
        Assert.InRange(frames, 599, 600);
        Assert.True(most <= (hz < 60 ? 2 : 1), $"{most} frames in one render at {hz} Hz");
    }

    [Fact]
    public void A_stall_is_clamped_and_capped_so_the_game_slows_instead_of_racing()
    {
        var clock = new Fivestone.Platform.Raylib.FixedStepClock(1.0 / 60, maxRealFrameSeconds: 0.25, maxStepsPerRender: 4);
        // The 3 seconds are first cut to 0.25, which is 15 steps, and the step limit then lets 4
        // of them run.
        Assert.Equal(4, clock.Advance(3.0));              // three seconds lost: four frames, not 180
        // The 11 steps left over must be dropped, not kept as a debt. Otherwise the next ordinary
        // render would again return several frames instead of one.
        Assert.True(clock.Accumulator < 1.0 / 60);
        Assert.Equal(1, clock.Advance(1.0 / 60));         // and then back to normal
        Assert.Equal(0, clock.Advance(0));
        Assert.Equal(0, clock.Advance(-1));               // a clock going backwards owes nothing
    }
}

public class RenderOrderTests
{
    [Fact]
    public void World_renderers_sort_by_sorting_order_then_scene_order_and_skip_hidden_ones()
    {
        var engine = new Engine();
        engine.NewScene("order");
        var back = engine.CreateObject("Back").AddComponent<ShapeRenderer>();
        var hero = engine.CreateObject("Hero");
        var body = hero.AddComponent<SpriteRenderer>();
        var face = hero.AddComponent<SpriteMesh>();
        face.SortingOrder = 2;
        var front = engine.CreateObject("Front").AddComponent<ShapeRenderer>();
        front.SortingOrder = 1;
        var later = engine.CreateObject("Later").AddComponent<ShapeRenderer>();
        var off = engine.CreateObject("Off").AddComponent<ShapeRenderer>();
        off.Enabled = false;
        var hiddenParent = engine.CreateObject("Hidden");
        engine.CreateObject("Child", hiddenParent).AddComponent<SpriteRenderer>();
        // The child's own renderer stays enabled; it has to vanish because its parent is inactive.
        hiddenParent.SetActive(false);
        var under = engine.CreateObject("Under").AddComponent<SpriteRenderer>();
        under.SortingOrder = -1;

        var list = new List<Fivestone.Platform.Scenes.Component>();
        new RenderOrder().Collect(engine, list);

        // The sorting orders here run -1, 0, 0, 0, 1, 2, with scene order deciding among the three
        // zeros. Sorting is per component, not per object: Hero's body and face end up apart, with
        // Front between them.
        Assert.Equal<Fivestone.Platform.Scenes.Component>([under, back, body, later, front, face], list);
    }

    [Fact]
    public void The_kept_order_follows_every_later_change()
    {
        var engine = new Engine();
        engine.NewScene("order");
        var a = engine.CreateObject("A").AddComponent<ShapeRenderer>();
        var b = engine.CreateObject("B").AddComponent<SpriteRenderer>();
        var c = engine.CreateObject("C").AddComponent<SpriteMesh>();
        var order = new RenderOrder();
        var list = new List<Fivestone.Platform.Scenes.Component>();
        // The same RenderOrder and list serve each call, so Collect has to notice changes since
        // the last one and replace the list's contents; appending would fail at the second call.
        void Expect(params Fivestone.Platform.Scenes.Component[] expected)
        {
            order.Collect(engine, list);
            Assert.Equal(expected, list);
        }

        Expect(a, b, c);
        Expect(a, b, c);                      // nothing changed
        a.SortingOrder = 5;
        Expect(b, c, a);
        b.GameObject.SetActive(false);
        Expect(c, a);
        b.GameObject.SetActive(true);
        c.Enabled = false;
        Expect(b, a);
        c.Enabled = true;
        var d = engine.CreateObject("D").AddComponent<ShapeRenderer>(); // joins after the others at equal order
        var e = engine.CreateObject("E").AddComponent<ShapeRenderer>();
        // Created last but first in the result: the sorting order outweighs the place in the
        // scene.
        e.SortingOrder = -1;
        Expect(e, b, c, d, a);
        engine.Destroy(b.GameObject);
        Expect(e, b, c, d, a);                // still drawn: destruction is at the end of the frame
        engine.RunFrame();
        Expect(e, c, d, a);
        a.SortingOrder = 0;
        Expect(e, a, c, d);                   // back to equal orders: scene order decides again
    }
}

public class KeyAxisTests
{
    [Theory]
    [InlineData(false, false, false, 0f)]
    [InlineData(false, true, false, 1f)]
    [InlineData(true, false, false, -1f)]
    [InlineData(true, true, false, 0f)]
    [InlineData(false, true, true, 0.5f)]   // Shift: air steering and turning on the spot
    [InlineData(true, false, true, -0.5f)]
    public void Keys_give_full_or_half_axis(bool negative, bool positive, bool slow, float expected)
    {
        // Opposite keys held together cancel to 0, and slow halves what is left, so a single key
        // gives 1 or 0.5 with the sign of its direction.
        Assert.Equal(expected, InputRouter.KeyAxis(negative, positive, slow));
    }
}
