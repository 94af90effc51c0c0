/*
 * Tests how an attack turns an armed stone power into a burst on the hero. Each test gets a fresh
 * world with a stone HUD and a hero whose five bursts hang on CollectControllerScript. Arm puts
 * the HUD into its lock with one colour chosen, Attack raises and drops the hero's fight flag, and
 * the assertions then compare Shown with Only. The HUD script and the controller meet in the
 * static CollectScript.cPoint, which holds the armed colour from 1 to 5, or 0 once it is used up.
 * Time passes only through Frames and Seconds, at 60 frames a second.
 */
using Fivestone.Game;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Collect;

public sealed class BurstTests : IDisposable
{
    // An attack move keeps the fight flag up for 0.45 s.
    const int AttackFrames = 27;

    readonly CollectWorld _w = new();
    readonly CollectWorld.Hud _hud;
    readonly MovementScript _move;
    readonly GameObject _heroBody;
    /// <summary>
    /// Index 0 to 4 stands for colour 1 to 5, in the order blue, red, yellow, brown, green.
    /// </summary>
    readonly GameObject[] _bursts = new GameObject[5];

    public BurstTests()
    {
        // The HUD comes before the hero because the controller looks for it when it is created.
        _hud = _w.StoneHud();
        _heroBody = _w.Obj("Hero", "Player");
        _move = _heroBody.AddComponent<MovementScript>();
        var ctl = _heroBody.AddComponent<CollectControllerScript>();
        for (int i = 0; i < 5; i++) _bursts[i] = _w.Obj("Burst" + (i + 1), parent: _heroBody);
        ctl.specialPowerBl = _bursts[0];
        ctl.specialPowerRe = _bursts[1];
        ctl.specialPowerYe = _bursts[2];
        ctl.specialPowerBr = _bursts[3];
        ctl.specialPowerGr = _bursts[4];
        // Runs the creation steps, so each test starts with the bursts already hidden.
        _w.Frames(1);
    }

    public void Dispose() => _w.Dispose();

    bool[] Shown() => _bursts.Select(b => b.ActiveSelf).ToArray();

    /// <summary>
    /// Builds the expected pattern for Shown. Only(4) gives false, false, false, true, false, and
    /// Only(0) gives five times false because the range starts at 1.
    /// </summary>
    static bool[] Only(int colour) => Enumerable.Range(1, 5).Select(c => c == colour).ToArray();

    /// <summary>
    /// Gives one stone of the colour, runs a frame so the HUD sees it, then spends it. The closing
    /// assertion stops a test early if the lock did not begin, since later checks would mean
    /// nothing.
    /// </summary>
    void Arm(int colour)
    {
        CollectWorld.SetCounter(colour, 1);
        _w.Frames(1);
        _hud.Use(colour);
        Assert.True(_hud.Script.once);
    }

    /// <summary>Holds the fight flag for <paramref name="frames"/> frames, then drops it.</summary>
    void Attack(int frames = AttackFrames)
    {
        _move.isfightOn = true;
        _w.Frames(frames);
        _move.isfightOn = false;
    }

    [Fact]
    public void Creation_hides_every_burst()
    {
        Assert.Equal(Only(0), Shown());
    }

    [Fact]
    public void An_attack_with_no_power_armed_starts_nothing()
    {
        CollectScript.cPoint = 2; // left over from an interrupted power
        // Running sequences are compared before and after, so even a copy that would show nothing
        // is noticed.
        int before = _w.Engine.Sequences.Count;
        _move.isfightOn = true;
        _w.Frames(1);
        Assert.Equal(before, _w.Engine.Sequences.Count);
        _w.Seconds(2);
        Assert.Equal(Only(0), Shown());
        Assert.Equal(2, CollectScript.cPoint);
    }

    [Fact]
    public void No_attack_during_the_lock_shows_no_burst_and_the_power_is_lost()
    {
        Arm(1);
        // 312 frames, enough for the lock to run out, as the cleared flag below confirms.
        _w.Seconds(5.2f);
        Assert.Equal(Only(0), Shown());
        Assert.False(_hud.Script.once);
        Attack();
        _w.Seconds(1.5f);
        Assert.Equal(Only(0), Shown());
    }

    [Fact]
    public void The_burst_shows_from_0_3_s_to_1_3_s_and_the_hud_effect_goes_one_frame_later()
    {
        Arm(1);
        _move.isfightOn = true;
        int frame = 0;
        int firstShown = -1, hiddenAgain = -1;
        for (; frame < 120; frame++)
        {
            // The flag drops before frame 27 runs, so frames 0 to 26 see it raised, which makes 27
            // attack frames.
            if (frame == AttackFrames) _move.isfightOn = false;
            _w.Frames(1);
            bool shown = _bursts[0].ActiveSelf;
            if (shown && firstShown < 0) firstShown = frame;
            if (!shown && firstShown >= 0) { hiddenAgain = frame; break; }
        }
        // 0.3 s is 18 frames, with one frame of tolerance either way. The hiding is due 60 frames
        // later, around 78.
        Assert.InRange(firstShown, 17, 19);   // 0.3 s after the first frame of the attack
        Assert.InRange(hiddenAgain, 77, 79);  // 1 s after that
        Assert.Equal(0, CollectScript.cPoint);
        Assert.True(_hud.Effects[0].ActiveSelf); // the HUD frame ran before the burst ended
        _w.Frames(1);
        Assert.False(_hud.Effects[0].ActiveSelf);
        Assert.True(_hud.Script.once); // spent: the lock still refuses stones
        // A red stone is offered during the lock. The count staying at 1 shows that UsePower2
        // refused to spend it.
        LevelCollectPoint.collectRe = 1;
        _w.Frames(1);
        _hud.Script.UsePower2();
        Assert.Equal(1, LevelCollectPoint.collectRe);
    }

    [Fact]
    public void Every_frame_of_the_attack_begins_its_own_copy()
    {
        Arm(3);
        // Counted after Arm, so the lock's own sequence is already included.
        int before = _w.Engine.Sequences.Count;
        Attack(10);
        Assert.Equal(before + 10, _w.Engine.Sequences.Count);
        _w.Seconds(1.5f);
        Assert.Equal(before, _w.Engine.Sequences.Count); // all copies done; the lock still runs
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Only_the_burst_of_the_armed_colour_is_shown(int colour)
    {
        Arm(colour);
        Attack();
        // 27 attack frames plus 12 make 39, well inside the visible span of about 18 to 78.
        _w.Seconds(0.2f);
        Assert.Equal(Only(colour), Shown());
        _w.Seconds(1.5f);
        Assert.Equal(Only(0), Shown());
    }

    [Fact]
    public void A_second_attack_two_seconds_later_inside_the_lock_shows_nothing()
    {
        Arm(2);
        Attack();
        // Waits 93 frames after the 27 of the attack, so the second attack starts 120 frames after
        // the first, when the last copy has finished (26 + 18 + 60 = 104).
        _w.Seconds(2f - AttackFrames / 60f);
        Assert.True(_hud.Script.once);
        Assert.Equal(0, CollectScript.cPoint);
        Attack();
        // A burst wrongly begun by this attack would show at about its frame 18 and last 60
        // frames, so this loop would meet it even though Attack itself checks nothing.
        for (int i = 0; i < 90; i++)
        {
            _w.Frames(1);
            Assert.Equal(Only(0), Shown());
        }
    }

    [Fact]
    public void The_colour_is_read_when_the_burst_is_due_not_when_the_copy_began()
    {
        Arm(1);
        // One frame gives a single copy, so no later copy can blur which moment the colour was
        // read.
        Attack(1);
        CollectScript.cPoint = 4; // changed while the copy waits its 0.3 s
        _w.Seconds(0.4f);
        Assert.Equal(Only(4), Shown());
    }

    [Fact]
    public void A_hud_without_the_stone_script_is_a_fault_only_when_an_attack_asks_for_the_lock()
    {
        using var w = new CollectWorld();
        w.Obj("BareHud", "Canv");
        var hero = w.Obj("Hero", "Player");
        var move = hero.AddComponent<MovementScript>();
        var ctl = hero.AddComponent<CollectControllerScript>();
        ctl.specialPowerBl = w.Obj("Bl", parent: hero);
        ctl.specialPowerRe = w.Obj("Re", parent: hero);
        ctl.specialPowerYe = w.Obj("Ye", parent: hero);
        ctl.specialPowerBr = w.Obj("Br", parent: hero);
        ctl.specialPowerGr = w.Obj("Gr", parent: hero);
        List<string> Faults() => w.Engine.Faults.Faults
            .Where(f => f.Place.Contains("CollectControllerScript", StringComparison.Ordinal)).Select(f => f.Message).ToList();

        // The missing script must stay silent while nobody attacks, so idle frames come first.
        w.Frames(3);
        Assert.Empty(Faults());

        move.isfightOn = true;
        w.Frames(1);
        Assert.Contains("CollectScript", Assert.Single(Faults()));
    }

    [Fact]
    public void Copies_stop_when_the_hero_is_deactivated()
    {
        Arm(5);
        // Three frames are fewer than the 18 a copy waits, so all three copies are still pending
        // when the hero is switched off.
        Attack(3);
        _heroBody.SetActive(false);
        _w.Seconds(0.5f);
        _heroBody.SetActive(true);
        // Copies that had carried on would be finished by now and the burst hidden again, so
        // cPoint still being 5 is what tells the two outcomes apart.
        _w.Seconds(1.5f);
        Assert.False(_bursts[4].ActiveSelf);
        Assert.Equal(5, CollectScript.cPoint); // the end step never ran
    }
}
