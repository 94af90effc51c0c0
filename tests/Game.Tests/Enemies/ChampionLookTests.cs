/*
 * Measures the drawn figures of the mini-bosses and bosses against the hero's height, their strike
 * zone and their second-phase parts. Spawn creates a champion from the real content in a new
 * engine, and no frames are run, so it stays in its rest pose until a test moves a part by hand.
 * Corners turns a shape into world points, Drawn gathers those of the visible shapes under an
 * object, and the tests compare the extremes. For the blow, the arm turn and the lunge are read
 * from the attack clip and set on the figure before it is measured.
 */
using System.Numerics;
using System.Text.Json;
using Fivestone.Game.Tests.Flow;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Xunit;

namespace Fivestone.Game.Tests.Enemies;

/// <summary>
/// The six champions' figures: big enough to read as champions, a weapon drawn no longer than the strike it
/// stands for, and a look of their own in a boss's second phase. Drawing only: every test reads shapes and
/// the strike polygon, none moves a body.
/// </summary>
public class ChampionLookTests
{
    /// <summary>
    /// Shared by the tests in the class, so the content is loaded once; the engines are made anew
    /// for each case.
    /// </summary>
    static readonly ContentLibrary Lib = FlowFixture.RealContent();

    /// <summary>
    /// The number is the least height of the figure as a multiple of the hero's: 1.5 for
    /// mini-bosses, 1.8 for bosses.
    /// </summary>
    public static TheoryData<string, float> Champions => new()
    {
        { "enemies/miniboss_vale", 1.5f }, { "enemies/miniboss_crags", 1.5f }, { "enemies/miniboss_citadel", 1.5f },
        { "enemies/boss_vale", 1.8f }, { "enemies/boss_crags", 1.8f }, { "enemies/boss_citadel", 1.8f },
    };

    /// <summary>
    /// The hero stands 30 units away on the -x side, the way champions face. The caller owns the
    /// engine and must dispose it.
    /// </summary>
    static (Engine, GameObject) Spawn(string template)
    {
        var e = FlowFixture.NewEngine(content: Lib, scene: "champion-look");
        EnemyWorld.MakeHero(e, new Vector3(-30, 1.5f, 0));
        var root = e.Spawn(Lib.GetTemplate(template), Vector3.Zero, Vector3.Zero);
        return (e, root);
    }

    /// <summary>The corners of a shape's outline in world space (polygons by their points, the rest by their box).</summary>
    static IEnumerable<Vector2> Corners(ShapeRenderer s)
    {
        var (o, ax, ay) = s.Transform.World2D;
        // A polygon or triangle without points falls back to its box. A box of size (2, 4) with no
        // offset has corners from (-1, -2) to (1, 2). For a round shape the box reaches past the
        // outline at the corners, so the measure errs on the large side.
        IEnumerable<Vector2> local = s.Shape is ShapeKind.Polygon or ShapeKind.Triangle && s.Points.Length > 0
            ? s.Points.Select(p => p + s.Offset)
            : new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }.Select(c => s.Offset + c * s.Size * 0.5f);
        return local.Select(l => o + ax * l.X + ay * l.Y);
    }

    /// <summary>
    /// Inactive objects are included: the second-phase parts are counted through this method while
    /// they are still switched off.
    /// </summary>
    static List<ShapeRenderer> Shapes(GameObject under)
    {
        var all = new List<ShapeRenderer>();
        under.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>
    /// Evaluated anew each time it is enumerated, so a call after objects are switched on sees
    /// them. Shapes that are inactive or fully transparent are left out.
    /// </summary>
    static IEnumerable<Vector2> Drawn(GameObject under) =>
        Shapes(under).Where(s => s.GameObject.ActiveInHierarchy && s.Color.A > 0).SelectMany(Corners);

    static float TopOfFigure(GameObject body) => Drawn(body.Find("Pose")!).Max(p => p.Y);

    [Theory]
    [MemberData(nameof(Champions))]
    public void A_champion_is_drawn_well_above_the_heros_height(string template, float times)
    {
        var (e, root) = Spawn(template);
        using var _ = e;
        var body = root.Find("Body")!;
        // The bottom of the body's capsule. At height 0, with a capsule 3 high and an offset of
        // 0.5, the ground is at -1.
        float ground = body.Transform.Position.Y - body.GetComponent<CapsuleCollider2D>()!.Size.Y / 2 + body.GetComponent<CapsuleCollider2D>()!.Offset.Y;
        var hero = e.FindWithTag("Player")!;
        var heroBox = hero.GetComponent<BoxCollider2D>()!;
        float heroHeight = heroBox.Size.Y; // the hero's figure fills his box
        Assert.True(TopOfFigure(body) - ground >= times * heroHeight,
            $"{template}: drawn {TopOfFigure(body) - ground:F2} high, the hero {heroHeight:F2}");
    }

    static float HitOffset()
    {
        // The blow's pose in the champions' attack clip: the largest turn of the weapon arm from its rest.
        var clip = Lib.ReadJson("animations/enemies/clips/champion_attack.json");
        var arm = clip.GetProperty("tracks").EnumerateArray().Single(t => t.GetProperty("path").GetString() == "Pose/Arm" && t.GetProperty("property").GetString() == "rotation");
        // The caller adds the value to the arm's rest angle, which is right only while the track
        // holds turns relative to rest.
        Assert.True(arm.GetProperty("relative").GetBoolean());
        // A key's second element is its value. Max is signed, so it finds the largest positive
        // turn.
        return arm.GetProperty("keys").EnumerateArray().Max(k => k[1].GetSingle());
    }

    static float Lunge()
    {
        var clip = Lib.ReadJson("animations/enemies/clips/champion_attack.json");
        var pose = clip.GetProperty("tracks").EnumerateArray().Single(t => t.GetProperty("path").GetString() == "Pose" && t.GetProperty("property").GetString() == "position.x");
        // The smallest x is the furthest lunge, since champions face -x.
        return pose.GetProperty("keys").EnumerateArray().Min(k => k[1].GetSingle());
    }

    [Theory]
    [MemberData(nameof(Champions))]
    public void At_the_blow_the_drawn_weapon_reaches_into_the_strike_and_not_beyond_it(string template, float _)
    {
        var (e, root) = Spawn(template);
        using var __ = e;
        var body = root.Find("Body")!;
        Assert.Equal("enemies/" + (template.Contains("miniboss") ? "miniboss" : "champion"), body.GetComponent<Fivestone.Platform.Animation.Animator>()!.Controller);
        var arm = body.Find("Pose/Arm")!;
        var rest = arm.Transform.LocalEulerAngles;
        // Arm and pose must both be set before the weapon is measured, because its world points
        // follow from them. A rest angle of 20 with a turn of 70 gives 90. The strike is found
        // directly under the body, outside the pose, so the lunge doesn't carry it along.
        arm.Transform.LocalEulerAngles = rest with { Z = rest.Z + HitOffset() };
        var pose = body.Find("Pose")!;
        pose.Transform.LocalPosition = pose.Transform.LocalPosition with { X = Lunge() };

        var strike = body.Find("Strike")!.GetComponent<PolygonCollider2D>()!;
        var (so, sax, say) = strike.Transform.World2D;
        var zone = strike.Points.Select(p => so + sax * p.X + say * p.Y).ToArray();
        // Far and near are seen from the champion: he faces -x, so the far edge is the smallest x.
        float far = zone.Min(p => p.X), near = zone.Max(p => p.X), low = zone.Min(p => p.Y), high = zone.Max(p => p.Y);

        // Champions face -x: the weapon's farthest point is its smallest x.
        var weapon = Drawn(arm.Find("Weapon")!).ToArray();
        var tip = weapon.MinBy(p => p.X);
        // Allows 0.05 beyond the far edge and 0.6 short of it. With the edge at -4, the tip must
        // lie between -4.05 and -3.4.
        Assert.True(tip.X >= far - 0.05f, $"{template}: the drawn weapon reaches {tip.X:F2}, past the strike's far edge {far:F2}");
        Assert.True(tip.X <= far + 0.6f, $"{template}: the drawn weapon stops at {tip.X:F2}, well short of the strike's far edge {far:F2}");
        Assert.InRange(tip.Y, low, high);
        Assert.True(tip.X < near, "the tip lies in front of the body, inside the strike");
    }

    /// <summary>
    /// The search starts at the parent, so an object doesn't count as being under itself.
    /// </summary>
    static bool Under(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    public static TheoryData<string> Bosses => new() { "enemies/boss_vale", "enemies/boss_crags", "enemies/boss_citadel" };

    [Theory]
    [MemberData(nameof(Bosses))]
    public void A_bosss_second_phase_wakes_a_look_of_his_own_on_his_head_and_body(string template)
    {
        var (e, root) = Spawn(template);
        using var _ = e;
        var body = root.Find("Body")!;
        var phase = body.GetComponent<BossPhaseScript>()!;
        // Leaves out objects with no shape beneath them, since the second phase may also wake
        // things that aren't drawn.
        var looks = phase.phaseTwo.Select(o => o!).Where(o => Shapes(o).Count > 0).ToList();
        Assert.True(looks.Count >= 3, $"{template}: {looks.Count} drawn objects woken in the second phase");
        var head = body.Find("Pose/Head")!;
        var torso = body.Find("Pose/Torso")!;
        Assert.Contains(looks, o => Under(o, head));   // follows the head as it bobs
        Assert.Contains(looks, o => Under(o, torso));  // follows the body as it leans
        // Count runs the query now, while the looks are still off; the same query after waking
        // them must find more corners.
        int before = Drawn(body).Count();
        foreach (var o in looks) Assert.False(o.ActiveInHierarchy);
        foreach (var o in looks) o.SetActive(true);
        Assert.True(Drawn(body).Count() > before);
    }
}
