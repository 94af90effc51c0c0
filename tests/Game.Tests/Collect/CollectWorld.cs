/*
 * Builds the small worlds the collect tests play in: an engine with one scene, a preference store,
 * and helpers that assemble a hero, a stone HUD or a touching collider by code instead of from
 * templates. Nothing moves until Frames or Seconds runs the engine, so a test decides exactly
 * which changes fall between two frames. Stone counters are static fields of LevelCollectPoint,
 * reached by colour number 1 to 5 through Counter and SetCounter.
 */
using Fivestone.Game.Tests.Flow;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Collect;

/// <summary>A fresh engine with an in-memory preference store and every shared value back at 0.</summary>
public sealed class CollectWorld : IDisposable
{
    /// <summary>
    /// Ties seconds to engine steps; tests that divide frame counts by 60 rely on the same rate.
    /// </summary>
    public const int FramesPerSecond = 60;

    /// <summary>
    /// Passing a store lets a test begin with saved values or look at them after the world is gone;
    /// without one it starts empty.
    /// </summary>
    public CollectWorld(PreferenceStore? prefs = null)
    {
        Prefs = prefs ?? new PreferenceStore();
        Engine = FlowFixture.NewEngine(Prefs, scene: "collect-test");
    }

    public Engine Engine { get; }
    public PreferenceStore Prefs { get; }

    /// <summary>
    /// The tag is plain data set after creation, and no frame is run, so creation steps of
    /// components added later are still to come.
    /// </summary>
    public GameObject Obj(string name, string tag = "", GameObject? parent = null)
    {
        var o = Engine.CreateObject(name, parent);
        o.Tag = tag;
        return o;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame();
    }

    /// <summary>
    /// Rounds to whole frames, which absorbs float error: 0.3 s gives 18 and 5.2 s gives 312. Exact
    /// halves go to the even number, so 0.125 s (7.5) gives 8 but 0.375 s (22.5) gives 22.
    /// </summary>
    public void Seconds(float s) => Frames((int)Math.Round(s * FramesPerSecond));

    /// <summary>A collider on an object with the given tag, as a contact hook would report it.</summary>
    public Collider2D Toucher(string tag)
    {
        // The collider is meant to be handed to HookInvoker at once, so its position and size do
        // not matter.
        var o = Obj("toucher-" + tag, tag);
        return o.AddComponent<BoxCollider2D>();
    }

    /// <summary>
    /// A body carrying a health component configured the way the hero template configures it (bars,
    /// sword looks, blood, death templates), already through its creation step, which sets full health.
    /// <paramref name="health"/> is set afterwards.
    /// </summary>
    public (Collider2D Collider, PlayerHealthScript Health) Hero(float health = 1f, string tag = "Player")
    {
        var o = Obj("Hero", tag);
        var col = o.AddComponent<BoxCollider2D>();
        o.AddComponent<CapsuleCollider2D>();
        o.AddComponent<Animator>();
        var h = o.AddComponent<PlayerHealthScript>();
        var bars = Obj("Bars");
        bars.AddComponent<Canvas>();
        h.bar1 = Obj("bar1", parent: bars).AddComponent<FillImage>();
        h.bar2 = Obj("bar2", parent: bars).AddComponent<FillImage>();
        h.blueSword = Obj("blueSword", parent: o);
        h.redSword = Obj("redSword", parent: o);
        h.bloodEff = Obj("bloodEff", parent: o);
        // Bare objects are enough here, as the tests only need the templates to be present.
        h.weapon1 = new Template("weapon1", _ => new GameObject("weapon1"));
        h.dieEff = new Template("dieEff", _ => new GameObject("dieEff"));
        // The creation step runs in this frame, so all references are filled in above it. No frame
        // follows the assignment below, which leaves the requested value untouched, even 0, until
        // the caller runs one.
        Frames(1);
        h.healthPoint = health;
        return (col, h);
    }

    /// <summary>The stone HUD: five buttons, each with its count label on a child, and five power-on effects.</summary>
    public Hud StoneHud()
    {
        // The tag is how other scripts find the HUD, so StoneHud should be called before a hero
        // with a CollectControllerScript is made.
        var canv = Obj("HUD", "Canv");
        var script = canv.AddComponent<CollectScript>();
        var buttons = new GameObject[5];
        var labels = new Label[5];
        var effects = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            buttons[i] = Obj("Stone" + (i + 1), parent: canv);
            buttons[i].AddComponent<Button>();
            labels[i] = Obj("Count", parent: buttons[i]).AddComponent<Label>();
            effects[i] = Obj("PowerOn" + (i + 1), parent: canv);
        }
        // The script has separate numbered fields, so array index 0 goes to p1 and powerOnEff1,
        // and so on up to 5.
        script.p1 = buttons[0];
        script.p2 = buttons[1];
        script.p3 = buttons[2];
        script.p4 = buttons[3];
        script.p5 = buttons[4];
        script.powerOnEff1 = effects[0];
        script.powerOnEff2 = effects[1];
        script.powerOnEff3 = effects[2];
        script.powerOnEff4 = effects[3];
        script.powerOnEff5 = effects[4];
        return new Hud(script, buttons, labels, effects);
    }

    /// <summary>
    /// Keeps the parts in arrays so that tests can loop over colours; colour c is found at index c
    /// - 1.
    /// </summary>
    public sealed record Hud(CollectScript Script, GameObject[] Buttons, Label[] Labels, GameObject[] Effects)
    {
        /// <summary>
        /// Calls the script directly and not through a button click, so it works even while the
        /// button is hidden. A number outside 1 to 5 throws instead of quietly testing nothing.
        /// </summary>
        public void Use(int colour)
        {
            switch (colour)
            {
                case 1: Script.UsePower1(); break;
                case 2: Script.UsePower2(); break;
                case 3: Script.UsePower3(); break;
                case 4: Script.UsePower4(); break;
                case 5: Script.UsePower5(); break;
                default: throw new ArgumentOutOfRangeException(nameof(colour));
            }
        }
    }

    public static int Counter(int colour) => colour switch
    {
        1 => LevelCollectPoint.collectBl,
        2 => LevelCollectPoint.collectRe,
        3 => LevelCollectPoint.collectYe,
        4 => LevelCollectPoint.collectBr,
        5 => LevelCollectPoint.collectGr,
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>
    /// Changes only the static count; the HUD shows and accepts the stone once a frame has run.
    /// Creating a HUD clears the counts, so set them after its first frame.
    /// </summary>
    public static void SetCounter(int colour, int value)
    {
        switch (colour)
        {
            case 1: LevelCollectPoint.collectBl = value; break;
            case 2: LevelCollectPoint.collectRe = value; break;
            case 3: LevelCollectPoint.collectYe = value; break;
            case 4: LevelCollectPoint.collectBr = value; break;
            case 5: LevelCollectPoint.collectGr = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(colour));
        }
    }

    /// <summary>
    /// Ends the engine only; the preference store stays readable.
    /// </summary>
    public void Dispose() => Engine.Dispose();
}
