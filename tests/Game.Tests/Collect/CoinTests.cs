/*
 * Tests the coin purse, the kill count and the coins themselves. CoinScript adds to the static
 * CoinManager.coinValue at the moment of contact, while CoinManager copies that value to its label
 * and to the "CoinValue" preference once per frame. Most tests therefore run one frame for
 * creation, change a static value or fire a contact through HookInvoker, and run another frame
 * before reading labels or preferences. The Manager and Coin helpers build the objects by hand and
 * run no frame themselves.
 */
using Fivestone.Game;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Collect;

public sealed class CoinTests : IDisposable
{
    readonly CollectWorld _w = new();

    public void Dispose() => _w.Dispose();

    (CoinManager Manager, Label Coins, Label Kills, Label Score) Manager(bool store = false)
    {
        // No frame is run here, so a test can still prepare preferences, static values or label
        // text before the manager's first step.
        var o = _w.Obj("CoinHud");
        var m = o.AddComponent<CoinManager>();
        m.coinText = _w.Obj("Coins", parent: o).AddComponent<Label>();
        m.killEnemyText = _w.Obj("Kills", parent: o).AddComponent<Label>();
        m.scoreText = _w.Obj("Score", parent: o).AddComponent<Label>();
        m.storeBool = store;
        return (m, m.coinText, m.killEnemyText, m.scoreText);
    }

    (CoinScript Coin, AudioSource? Sound, ShapeRenderer? Look, CircleCollider2D Circle) Coin(bool sound = true, bool look = true)
    {
        var o = _w.Obj("Coin");
        var circle = o.AddComponent<CircleCollider2D>();
        // Only flagged for realism of setup; contacts are raised by HookInvoker and not by moving
        // bodies together.
        circle.IsTrigger = true;
        // Sound and look are optional so a test can check that a coin lacking them is still
        // collected; the returned values are then null.
        var audio = sound ? o.AddComponent<AudioSource>() : null;
        var shape = look ? o.AddComponent<ShapeRenderer>() : null;
        return (o.AddComponent<CoinScript>(), audio, shape, circle);
    }

    [Fact]
    public void First_start_shows_no_coins_and_three_pickups_are_saved_from_the_next_frame()
    {
        var (_, coins, _, _) = Manager();
        var hero = _w.Toucher("Player");
        var c1 = Coin(); var c2 = Coin(); var c3 = Coin();
        _w.Frames(1);
        Assert.Equal("0", coins.Text);
        Assert.Equal(0, _w.Prefs.GetInt("CoinValue"));

        foreach (var c in new[] { c1, c2, c3 }) HookInvoker.TriggerEnter(c.Coin, hero);
        // No frame has passed since the contacts, so the static count is already 3 while the
        // stored one is still 0.
        Assert.Equal(3, CoinManager.coinValue);
        Assert.Equal(0, _w.Prefs.GetInt("CoinValue"));

        _w.Frames(1);
        Assert.Equal("3", coins.Text);
        Assert.Equal(3, _w.Prefs.GetInt("CoinValue"));
    }

    [Fact]
    public void The_coin_count_stops_at_the_integer_limit_instead_of_wrapping_into_a_debt()
    {
        Manager();
        var hero = _w.Toucher("Player");
        var c1 = Coin(); var c2 = Coin();
        _w.Frames(1);
        // Set after the first frame, because creation loads the count from the preferences. The
        // first coin then reaches int.MaxValue, and a plain addition for the second would wrap to
        // int.MinValue.
        CoinManager.coinValue = int.MaxValue - 1;
        HookInvoker.TriggerEnter(c1.Coin, hero);
        HookInvoker.TriggerEnter(c2.Coin, hero);
        _w.Frames(1);
        Assert.Equal(int.MaxValue, CoinManager.coinValue);
        Assert.Equal(int.MaxValue, _w.Prefs.GetInt("CoinValue"));
    }

    [Fact]
    public void Creation_loads_the_saved_coin_count()
    {
        // Stored before the manager exists, since the saved count is read during its creation.
        _w.Prefs.SetInt("CoinValue", 42);
        CoinManager.coinValue = 5; // whatever a previous scene left
        var (_, coins, _, _) = Manager();
        _w.Frames(1);
        Assert.Equal(42, CoinManager.coinValue);
        Assert.Equal("42", coins.Text);
    }

    [Fact]
    public void Kill_label_and_score_follow_the_kill_count()
    {
        var (_, _, kills, score) = Manager();
        CoinManager.killEnemy = 7;
        _w.Frames(1);
        Assert.Equal("7", kills.Text);
        // The score is the kill count times 100, so 7 kills give 700.
        Assert.Equal("700", score.Text);
    }

    [Fact]
    public void Kills_carry_from_level_to_level_and_are_gone_after_a_restart()
    {
        var first = Manager();
        _w.Frames(1);
        CoinManager.killEnemy += 3;
        _w.Frames(1);
        Assert.Equal("3", first.Kills.Text);

        // A new scene replaces the objects but leaves static values alone, so the second manager
        // goes on from 3 and 4 more kills make 7.
        _w.Engine.NewScene("next level");
        var second = Manager();
        _w.Frames(1);
        CoinManager.killEnemy += 4;
        _w.Frames(1);
        Assert.Equal("7", second.Kills.Text);
        Assert.Equal("700", second.Score.Text);

        // Kills are not kept in the preferences, so clearing the static values is enough to bring
        // both labels back to 0.
        SharedState.ResetAll(); // a new run of the application
        _w.Engine.NewScene("after restart");
        var third = Manager();
        _w.Frames(1);
        Assert.Equal("0", third.Kills.Text);
        Assert.Equal("0", third.Score.Text);
    }

    [Fact]
    public void Store_mode_leaves_kill_and_score_labels_but_still_shows_and_saves_coins()
    {
        var (_, coins, kills, score) = Manager(store: true);
        // Marker texts: had the manager written these labels, they would read "4" and "400"
        // afterwards.
        kills.Text = "kills";
        score.Text = "score";
        CoinManager.killEnemy = 4;
        _w.Frames(1);
        // Assigned after the creation frame, which would otherwise replace it with the saved count
        // of 0.
        CoinManager.coinValue = 12;
        _w.Frames(1);
        Assert.Equal("12", coins.Text);
        Assert.Equal(12, _w.Prefs.GetInt("CoinValue"));
        Assert.Equal("kills", kills.Text);
        Assert.Equal("score", score.Text);
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("Sword")]
    [InlineData("player")]
    [InlineData("")]
    public void A_coin_touched_by_anything_but_the_hero_stays_and_counts_nothing(string tag)
    {
        // The lower-case "player" case shows that the tag comparison is case-sensitive, and the
        // empty one covers an untagged object.
        var coin = Coin();
        _w.Frames(1);
        HookInvoker.TriggerEnter(coin.Coin, _w.Toucher(tag));
        // Twice the one second a collected coin needs to vanish, so a delayed removal would show
        // up too.
        _w.Seconds(2);
        Assert.Equal(0, CoinManager.coinValue);
        Assert.False(coin.Coin.GameObject.IsDestroyed);
        Assert.True(coin.Circle.Enabled);
        Assert.True(coin.Look!.Enabled);
        Assert.Equal(0, coin.Sound!.Plays);
    }

    [Fact]
    public void A_pickup_plays_hides_silences_and_removes_the_coin_a_second_later()
    {
        var coin = Coin();
        _w.Frames(1);
        HookInvoker.TriggerEnter(coin.Coin, _w.Toucher("Player"));
        // Sound, picture and collider are checked before any frame runs, so all three must change
        // inside the contact hook itself.
        Assert.Equal(1, coin.Sound!.Plays);
        Assert.False(coin.Look!.Enabled);
        Assert.False(coin.Circle.Enabled); // what keeps a re-entry within the last second from counting
        // 54 frames, just short of the 60 after which the coin goes; the 12 that follow pass that
        // point.
        _w.Seconds(0.9f);
        Assert.False(coin.Coin.GameObject.IsDestroyed);
        _w.Seconds(0.2f);
        Assert.True(Ref.IsGone(coin.Coin.GameObject));
        Assert.Equal(1, CoinManager.coinValue);
    }

    [Fact]
    public void A_coin_without_sound_or_picture_is_still_collected()
    {
        var coin = Coin(sound: false, look: false);
        _w.Frames(1);
        // The fault count below matters as much as the coin: missing parts have to be skipped
        // without an error being reported.
        HookInvoker.TriggerEnter(coin.Coin, _w.Toucher("Player"));
        Assert.Equal(1, CoinManager.coinValue);
        Assert.False(coin.Circle.Enabled);
        Assert.Equal(0, _w.Engine.Faults.Count);
        _w.Seconds(1.1f);
        Assert.True(coin.Coin.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_coin_sprite_is_hidden_too()
    {
        var o = _w.Obj("SpriteCoin");
        o.AddComponent<CircleCollider2D>().IsTrigger = true;
        // The other tests use a ShapeRenderer, so this one covers the second kind of picture a
        // coin may have.
        var sprite = o.AddComponent<SpriteRenderer>();
        var coin = o.AddComponent<CoinScript>();
        _w.Frames(1);
        HookInvoker.TriggerEnter(coin, _w.Toucher("Player"));
        Assert.False(sprite.Enabled);
    }

    [Fact]
    public void A_missing_coin_label_is_reported_and_stops_that_frame_step()
    {
        var o = _w.Obj("CoinHud");
        // No label is assigned, so the write to coinText fails before the save is reached. That is
        // why no "CoinValue" key exists afterwards, and a second frame must not raise the fault
        // count above 1.
        o.AddComponent<CoinManager>();
        CoinManager.coinValue = 3;
        _w.Frames(2);
        Assert.Equal(1, _w.Engine.Faults.Count);
        Assert.Contains("coinText", _w.Engine.Faults.Faults[0].Message);
        Assert.False(_w.Prefs.HasKey("CoinValue"));
    }
}
