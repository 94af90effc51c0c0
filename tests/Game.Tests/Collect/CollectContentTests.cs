/*
 * Checks the shipped templates and scenes against what the collect scripts expect of them. The
 * real content library is loaded into an engine with an empty preference store, then a test either
 * spawns single templates or loads a whole scene, and inspects components, flags and button
 * wiring. The colour order blue, red, yellow, brown, green ties everything together: it indexes
 * Colours, the HUD buttons p1 to p5, the UsePower methods and the controller's burst fields.
 * Several tests also run frames or click buttons, and end by requiring that no fault was recorded.
 */
using Fivestone.Game.Tests.Flow;
using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Collect;

/// <summary>The shipped collectable content: templates, the stone HUD, the store and the dev scene.</summary>
public sealed class CollectContentTests : IDisposable
{
    /// <summary>
    /// Position i belongs to power i + 1, and each word is also the ending of a stone and a burst
    /// template name, so both the order and the spelling matter.
    /// </summary>
    static readonly string[] Colours = ["blue", "red", "yellow", "brown", "green"];

    readonly ContentLibrary _content;
    /// <summary>
    /// Starts empty, so the store test sees a player with no coins and no upgrades. It is kept in a
    /// field so tests can read what was saved.
    /// </summary>
    readonly PreferenceStore _prefs = new();
    readonly Engine _engine;

    public CollectContentTests()
    {
        // The content must be loaded first because the engine is built around it.
        _content = FlowFixture.RealContent();
        _engine = FlowFixture.NewEngine(_prefs, _content);
    }

    public void Dispose() => _engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _engine.RunFrame();
    }

    /// <summary>
    /// Opens an empty scene only if there is none yet, so several spawns in one test share a scene
    /// and a scene opened by the test itself is kept. Everything lands at the origin.
    /// </summary>
    GameObject Spawn(string template)
    {
        if (_engine.Scene is null) _engine.NewScene("templates");
        return _engine.Spawn(_content.GetTemplate(template), Vector3.Zero, Vector3.Zero);
    }

    /// <summary>What a look draws: the shape kind and its corner count, so stone, button and burst can be compared.</summary>
    static string ShapeOf(GameObject o)
    {
        // The object must carry its own ShapeRenderer. A polygon with six points gives "polygon6",
        // while other kinds give just their name, such as "Circle".
        var s = o.GetComponent<ShapeRenderer>()!;
        return s.Shape == ShapeKind.Polygon ? $"polygon{s.Points.Length}" : s.Shape.ToString();
    }

    /// <summary>
    /// Links a stone's shape, as named by ShapeOf, to the sprite its HUD button must show. The
    /// lookup throws for a shape with no entry, so a new stone shape needs a line here as well.
    /// </summary>
    static readonly Dictionary<string, string> SpriteForShape = new()
    {
        ["Circle"] = "shapes/circle",
        ["polygon4"] = "shapes/diamond",
        ["polygon3"] = "shapes/triangle",
        ["polygon6"] = "shapes/hexagon",
        ["Rect"] = "shapes/cross",
    };

    [Fact]
    public void Each_colour_has_one_colour_and_one_shape_on_stone_button_and_burst()
    {
        var hud = Spawn("collect/hud");
        var script = hud.GetComponent<CollectScript>()!;
        GameObject[] buttons = [script.p1!, script.p2!, script.p3!, script.p4!, script.p5!];
        var shapes = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            var stone = Spawn("collect/stone-" + Colours[i]);
            var burst = Spawn("collect/burst-" + Colours[i]);
            var stoneLook = stone.GetComponent<ShapeRenderer>()!;
            var burstLook = burst.GetComponent<ShapeRenderer>()!;
            // The icon is an Image searched for from the button downwards, so the content may nest
            // it.
            var icon = buttons[i].GetComponentInChildren<Image>()!;
            // Alpha is forced to 255 on the burst side only: a burst may be see-through, but the
            // stone has to be fully opaque for the two to match.
            Assert.Equal(stoneLook.Color, burstLook.Color with { A = 255 });
            Assert.Equal(stoneLook.Color, icon.Color);
            Assert.Equal(ShapeOf(stone), ShapeOf(burst));
            // The icon is a sprite and not a drawn shape, so it is compared through the table.
            Assert.Equal(SpriteForShape[ShapeOf(stone)], icon.Sprite);
            shapes.Add(ShapeOf(stone));
        }
        // The set drops repeats, so a count of five proves that no two colours share a shape and
        // that they can be told apart without seeing colour.
        Assert.Equal(5, shapes.Count);
    }

    [Theory]
    [InlineData("collect/stone-blue", true, false, false, false, false)]
    [InlineData("collect/stone-red", false, true, false, false, false)]
    [InlineData("collect/stone-yellow", false, false, true, false, false)]
    [InlineData("collect/stone-brown", false, false, false, true, false)]
    [InlineData("collect/stone-green", false, false, false, false, true)]
    [InlineData("collect/stone-bluered", true, true, false, false, false)]
    public void Stone_templates_carry_their_pickup_on_a_child(string template, bool bl, bool re, bool ye, bool br, bool gr)
    {
        var stone = Spawn(template);
        // The pickup has to sit on a direct child and not on the stone itself, so both halves are
        // checked: nothing on the root, and the root as the child's parent.
        Assert.Null(stone.GetComponent<CollectTrigg>());
        var t = stone.GetComponentInChildren<CollectTrigg>()!;
        Assert.Same(stone, t.GameObject.Parent);
        Assert.True(t.GameObject.GetComponent<CircleCollider2D>()!.IsTrigger);
        // Comparing all five flags at once also catches a stone that grants an extra colour. The
        // blue-red stone is the one case with two flags raised.
        Assert.Equal((bl, re, ye, br, gr), (t.blueStone, t.redStone, t.yellowStone, t.brownStone, t.greenStone));
    }

    [Fact]
    public void The_coin_template_has_its_trigger_sound_and_look_on_the_coin()
    {
        // Unlike stones and hearts, a coin keeps its pickup script on the root object, so the
        // components are looked up there and not on a child.
        var coin = Spawn("collect/coin");
        Assert.NotNull(coin.GetComponent<CoinScript>());
        Assert.True(coin.GetComponent<CircleCollider2D>()!.IsTrigger);
        Assert.Equal("coin", coin.GetComponent<AudioSource>()!.Clip);
        Assert.NotNull(coin.GetComponent<ShapeRenderer>());
    }

    [Theory]
    [InlineData("collect/heart", true)]
    [InlineData("collect/heart-decoy", false)]
    public void Heart_templates_heal_or_not(string template, bool heals)
    {
        // The decoy is built just like the real heart, with the pickup on a direct child, and
        // differs here only in the flag that decides about healing.
        var heart = Spawn(template);
        var t = heart.GetComponentInChildren<CollectableTrigger>()!;
        Assert.Same(heart, t.GameObject.Parent);
        Assert.Equal(heals, t.heartBool);
    }

    [Fact]
    public void The_hud_buttons_spend_their_own_colour_by_click_and_by_key()
    {
        var hud = Spawn("collect/hud");
        var script = hud.GetComponent<CollectScript>()!;
        Assert.Equal("Canv", hud.Tag);
        // Creation clears the stone counters, so the yellow stone is given after this frame. The
        // next frame lets the HUD react to it before the click.
        Frames(1);
        LevelCollectPoint.collectYe = 1;
        Frames(1);
        var yellow = script.p3!.GetComponent<Button>()!;
        Assert.Contains("3", yellow.Keys);
        // Goes through the UI and the wiring in the content, so a button bound to the wrong method
        // would fail here even if UsePower3 itself worked.
        _engine.UI.Click(yellow);
        Assert.Equal(0, LevelCollectPoint.collectYe);
        Assert.Equal(3, CollectScript.cPoint);
        GameObject[] buttons = [script.p1!, script.p2!, script.p3!, script.p4!, script.p5!];
        for (int i = 0; i < 5; i++)
        {
            var b = buttons[i].GetComponent<Button>()!;
            // Exactly one call per button, since a second one could spend another stone. Button
            // index 0 must call UsePower1, index 4 UsePower5.
            Assert.Equal($"UsePower{i + 1}", Assert.Single(b.OnClick).Method);
            Assert.Same(script, b.OnClick[0].Target);
        }
        Assert.Equal(0, _engine.Faults.Count);
    }

    [Fact]
    public void The_store_sells_the_seven_upgrades_each_from_its_own_button()
    {
        Assert.True(_engine.LoadSceneNow("scenes/store.json"));
        var entries = new List<UpdatePointScript>();
        foreach (var c in _engine.Components) if (c is UpdatePointScript u) entries.Add(u);
        // Both lists are sorted, so the layout order is free, but a missing, doubled or misspelt
        // upgrade name fails. The name is also the preference key under which the level is saved.
        Assert.Equal(PrefKeys.Upgrades.Order(), entries.Select(e => e.itemName).Order());
        foreach (var e in entries)
        {
            Assert.True(e.price > 0);
            Assert.NotNull(e.bar);
            var buy = e.GameObject.Find("Buy")!.GetComponent<Button>()!;
            // First the purchase, then the look's answer to a press the coins do not cover.
            Assert.Equal(2, buy.OnClick.Count);
            // The target must be this very entry, because a copied row still pointing at another
            // entry would sell the wrong upgrade.
            Assert.Same(e, buy.OnClick[0].Target);
            Assert.Equal("UpdateItem", buy.OnClick[0].Method);
            Assert.Equal("Denied", buy.OnClick[1].Method);
            Assert.Same(e.GameObject.GetComponent<StoreEntryLook>(), buy.OnClick[1].Target);
        }
        var back = _engine.Find("StoreCanvas/Back")!.GetComponent<Button>()!;
        var backCall = Assert.Single(back.OnClick);
        Assert.Equal("Back", backCall.Method);
        Assert.IsType<BackToCaller>(backCall.Target);
        var coins = _engine.Find("StoreCanvas/Coins")!.GetComponent<CoinManager>()!;
        // In store mode the manager leaves kill and score labels alone.
        Assert.True(coins.storeBool);

        Frames(10);
        Assert.Equal(0, _engine.Faults.Count);
        Assert.Equal("0", _engine.Find("StoreCanvas/Coins")!.GetComponent<Label>()!.Text);
        // With nothing bought yet, the bar already stands at one fifth and not at zero.
        Assert.Equal(0.2f, entries[0].bar!.FillAmount);
        Assert.Equal(entries[0].price.ToString(), entries[0].GameObject.Find("Price")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Two_store_buttons_pressed_in_one_frame_with_coins_for_one_buy_once()
    {
        Assert.True(_engine.LoadSceneNow("scenes/store.json"));
        Frames(1);
        var sword = _engine.Find("StoreCanvas/SwordItem")!;
        var heart = _engine.Find("StoreCanvas/HealthItem")!;
        // Exactly the price of one sword, set after the first frame because creation loads the
        // saved count of 0 over it.
        CoinManager.coinValue = sword.GetComponent<UpdatePointScript>()!.price;
        Frames(1);
        _engine.UI.Click(sword.Find("Buy")!.GetComponent<Button>()!);
        // No frame runs between the two clicks, so the sword's price must already be accounted for
        // when this one is judged. Both levels and the balance are read after one more frame: the
        // first press wins and the balance ends at 0, not below.
        _engine.UI.Click(heart.Find("Buy")!.GetComponent<Button>()!);
        Frames(1);
        Assert.Equal(1, _prefs.GetInt("SwordItem"));
        Assert.Equal(0, _prefs.GetInt("HealthItem"));
        Assert.Equal(0, CoinManager.coinValue);
        Assert.Equal(0, _prefs.GetInt("CoinValue"));
        Assert.Equal("0", _engine.Find("StoreCanvas/Coins")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Lists the bursts in the order of Colours, so index i can be compared with the matching
    /// stone.
    /// </summary>
    static GameObject[] Bursts(CollectControllerScript c) =>
        [c.specialPowerBl!, c.specialPowerRe!, c.specialPowerYe!, c.specialPowerBr!, c.specialPowerGr!];

    [Fact]
    public void The_hero_carries_five_hidden_bursts_in_front_that_strike_with_their_own_colour()
    {
        _engine.NewScene("hero");
        Spawn("collect/hud"); // the controller looks for the stone HUD when it is created
        var hero = Spawn("hero/hero");
        var health = hero.GetComponent<PlayerHealthScript>()!; // its bars come from each level's HUD
        // The bars are supplied before the first frame because the hero template has none of its
        // own.
        health.bar1 = _engine.CreateObject("bar1").AddComponent<FillImage>();
        health.bar2 = _engine.CreateObject("bar2").AddComponent<FillImage>();
        Frames(1);
        var bursts = Bursts(hero.GetComponent<CollectControllerScript>()!);
        // Guards against two fields pointing at the same burst object.
        Assert.Equal(5, bursts.Distinct().Count());
        var figure = new List<ShapeRenderer>();
        hero.Find("Body")!.GetComponentsInChildren(figure);
        // The highest sorting order among the parts of the figure; each burst must exceed it.
        int frontmost = figure.Max(r => r.SortingOrder);
        for (int i = 0; i < 5; i++)
        {
            var b = bursts[i];
            Assert.Same(hero, b.Parent);
            Assert.False(b.ActiveSelf);
            // Pickups recognise the hero by this tag, so a burst carrying it could be taken for
            // him.
            Assert.NotEqual("Player", b.Tag);
            Assert.True(b.Transform.LocalPosition.X > 1f, "a burst goes off in front of the hero");
            Assert.True(b.GetComponent<CircleCollider2D>()!.IsTrigger);
            var strike = b.GetComponent<PlayerAttackScript>()!;
            Assert.True(strike.powerAttack);
            bool[] flags = [strike.blPoint, strike.rePoint, strike.yePoint, strike.brPoint, strike.grPoint];
            // Exactly one flag may be raised, at the burst's own index: for i = 2 the pattern is
            // false, false, true, false, false.
            Assert.Equal(Enumerable.Range(0, 5).Select(k => k == i), flags);
            var look = b.GetComponent<ShapeRenderer>()!;
            Assert.True(look.SortingOrder > frontmost, "a burst is drawn over the hero");
            var stone = Spawn("collect/stone-" + Colours[i]);
            // The spawned burst was compared with its stone elsewhere; this repeats the check on
            // the bursts actually attached to the hero.
            Assert.Equal(stone.GetComponent<ShapeRenderer>()!.Color, look.Color with { A = 255 });
            Assert.Equal(ShapeOf(stone), ShapeOf(b));
        }
        Assert.Equal(0, _engine.Faults.Count);
    }

    [Fact]
    public void The_dev_scene_runs_without_faults_and_starts_with_no_stones_shown()
    {
        LevelCollectPoint.collectRe = 3; // left from an earlier level
        Assert.True(_engine.LoadSceneNow("scenes/dev/collect.json"));
        Frames(60);
        Assert.Equal(0, _engine.Faults.Count);
        var hud = _engine.FindWithTag("Canv")!.GetComponent<CollectScript>()!;
        // The leftover count of 3 must be gone, and with it the red button, since a button is
        // shown only while its colour has stones.
        Assert.Equal(0, LevelCollectPoint.collectRe);
        Assert.False(hud.p2!.ActiveSelf);
        var hero = _engine.FindWithTag("Player")!;
        // Still full health after 60 frames shows that nothing in the scene hurts the hero at the
        // start.
        Assert.Equal(1f, hero.GetComponent<PlayerHealthScript>()!.healthPoint);
        Assert.NotNull(hero.GetComponent<MovementScript>());
        foreach (var burst in Bursts(hero.GetComponent<CollectControllerScript>()!))
            Assert.False(burst.ActiveSelf);
    }
}
