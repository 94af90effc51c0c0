/*
 * Steps a real engine through time and checks which pictures are up for two scripts that play a
 * sequence of them. StoryBoardScript shows one picture at a time, plates before stories, while
 * MotionScript leaves earlier plates up and then asks for a scene. Each test builds its objects,
 * advances the clock and reads ActiveSelf.
 */
using Fivestone.Platform;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Flow;

public class StoryBoardScriptTests
{
    static (Engine E, GameObject[] Plates, GameObject[] Stories) Build(int plates, int stories)
    {
        var e = FlowFixture.NewEngine();
        var p = Enumerable.Range(0, plates).Select(i => e.Obj("Plate" + i)).ToArray();
        var s = Enumerable.Range(0, stories).Select(i => e.Obj("Story" + i)).ToArray();
        e.Obj("Board").With(new StoryBoardScript { plates = p, stories = s });
        return (e, p, s);
    }

    /// <summary>"P1", "S0" or "-" for nothing; "!" when more than one picture is up.</summary>
    static string Showing(GameObject[] plates, GameObject[] stories)
    {
        // Plates and stories are numbered separately from zero, so P0 and S0 can both exist; the
        // prefix tells which array is meant.
        var up = plates.Select((o, i) => (o, n: "P" + i)).Concat(stories.Select((o, i) => (o, n: "S" + i)))
            .Where(x => x.o.ActiveSelf).Select(x => x.n).ToList();
        return up.Count switch { 0 => "-", 1 => up[0], _ => "!" };
    }

    [Fact]
    public void Three_plates_of_5_s_then_two_stories_of_10_s_then_nothing()
    {
        var (e, p, s) = Build(3, 2);
        var seen = new List<(double T, string Pic)>();
        // Samples lie 0.1 s either side of each change: plates end at 5, 10 and 15 s, stories at
        // 25 and 35 s.
        double[] at = [0.1, 4.9, 5.1, 9.9, 10.1, 14.9, 15.1, 24.9, 25.1, 34.9, 35.1, 60];
        foreach (var t in at)
        {
            // RunFor takes a duration, so subtracting the elapsed time keeps the samples absolute
            // and stops frame rounding from adding up.
            e.RunFor(t - e.Time.Elapsed);
            seen.Add((t, Showing(p, s)));
        }
        Assert.Equal(["P0", "P0", "P1", "P1", "P2", "P2", "S0", "S0", "S1", "S1", "-", "-"], seen.Select(x => x.Pic));
    }

    [Fact]
    public void Without_plates_the_stories_start_at_once_and_without_stories_the_end_is_empty()
    {
        var (e, p, s) = Build(0, 2);
        e.Frames(1);
        Assert.Equal("S0", Showing(p, s));

        (e, p, s) = Build(1, 0);
        e.RunFor(4.9);
        Assert.Equal("P0", Showing(p, s));
        // 4.9 + 0.3 = 5.2 s, just past the only plate's 5 s.
        e.RunFor(0.3);
        Assert.Equal("-", Showing(p, s));
        Assert.Equal(0, e.Faults.Count);
    }

    [Fact]
    public void Pictures_start_hidden_and_a_stopped_clock_holds_the_picture()
    {
        var e = FlowFixture.NewEngine();
        var p = new[] { e.Obj("Plate0"), e.Obj("Plate1") };
        var board = e.Obj("Board", active: false).With(new StoryBoardScript { plates = p, stories = [e.Obj("Story0")] });
        // Nothing is hidden while the board is inactive; that happens once it is switched on
        // below.
        Assert.True(p[0].ActiveSelf);
        board.GameObject.SetActive(true);
        e.RunFor(6);
        Assert.Equal(["-", "P1"], p.Select((o, i) => o.ActiveSelf ? "P" + i : "-"));
        e.Time.TimeScale = 0f;
        e.Frames(600);
        Assert.True(p[1].ActiveSelf);
        // The timer counts in pictures, not seconds: 6 s / 5 s per plate = 1.2, and the 600 frames
        // at zero time scale add nothing.
        Assert.InRange(board.timer, 1.19f, 1.21f);
    }

    [Fact]
    public void A_missing_plate_is_a_fault_but_the_timing_goes_on()
    {
        var e = FlowFixture.NewEngine();
        var story = e.Obj("Story0");
        var board = e.Obj("Board").With(new StoryBoardScript { plates = [e.Obj("Plate0")], stories = [story] });
        e.Frames(1);
        // Taken away only after a frame has run, so the fault arises during play. The timer must
        // still reach 2 / 5 = 0.4.
        board.plates = [null];
        e.RunFor(2);
        Assert.Contains("plates[0]", e.FaultText());
        Assert.InRange(board.timer, 0.39f, 0.41f);
    }
}

public class MotionScriptTests
{
    [Fact]
    public void Four_plates_build_up_one_a_second_and_the_next_scene_comes_at_4_s()
    {
        using var content = new TempContent(6);
        var e = FlowFixture.NewEngine(content: content.Library);
        var p = Enumerable.Range(0, 4).Select(i => e.Obj("Plate" + i)).ToArray();
        e.Obj("Intro").With(new MotionScript { plates = p, levelnum = 5 });

        // One digit per plate, in order, so "1100" means the first two are up together.
        string Up() => string.Concat(p.Select(o => o.ActiveSelf ? "1" : "0"));
        e.Frames(1);
        Assert.Equal("1000", Up());
        e.RunFor(1.1 - e.Time.Elapsed);
        Assert.Equal("1100", Up());
        e.RunFor(2.1 - e.Time.Elapsed);
        Assert.Equal("1110", Up());
        e.RunFor(3.9 - e.Time.Elapsed);
        Assert.Equal("1111", Up());
        // The scene is unchanged at 3.9 s; the next 0.2 s carries the clock past 4 s, one second
        // for each of the four plates.
        Assert.Equal(-1, e.Scene!.BuildIndex);
        e.RunFor(0.2);
        Assert.Equal(5, e.Scene!.BuildIndex);
    }

    [Fact]
    public void Without_plates_the_scene_is_requested_on_the_first_frame()
    {
        using var content = new TempContent(3);
        var e = FlowFixture.NewEngine(content: content.Library);
        e.Obj("Intro").With(new MotionScript { plates = [], levelnum = 2 });
        e.Frames(1);
        Assert.Equal(2, e.Scene!.BuildIndex);
    }

    [Fact]
    public void A_long_frame_jumps_over_a_plate_that_then_never_shows()
    {
        var e = FlowFixture.NewEngine();
        var p = Enumerable.Range(0, 4).Select(i => e.Obj("Plate" + i)).ToArray();
        var intro = e.Obj("Intro").With(new MotionScript { plates = p, levelnum = 0 });
        e.RunFrame(1.5f);
        e.RunFrame(1f);
        // The timer goes 0, 1.5, 2.5, so only plates 1 and 2 are switched on: plate 0 is passed
        // over and plate 3 is not reached yet.
        Assert.Equal([false, true, true, false], p.Select(o => o.ActiveSelf));
        // 1.5 and 2.5 are exact in binary, so no tolerance is needed.
        Assert.Equal(2.5f, intro.timer);
    }
}
