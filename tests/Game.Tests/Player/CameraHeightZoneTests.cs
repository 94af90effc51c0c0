/*
 * Checks that a CameraHeightZone raises the follow view's height while the hero is inside its
 * trigger and returns it to the starting height afterwards. World joins a hero rig, a FollowTarget
 * aimed at the hero and any zones a test adds. Tests set the hero's position directly, then call
 * Heights, which both runs the frames and records the view's offset height after each one. The
 * trigger is only noticed while frames run, so a move shows its effect in the next Heights call.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Player;

public sealed class CameraHeightZoneTests
{
    const float Home = 6f;

    sealed class World : IDisposable
    {
        public readonly HeroRig Rig = new();
        public readonly FollowTarget Cam;

        public World()
        {
            Cam = Rig.Engine.CreateObject("Camera").AddComponent<FollowTarget>();
            Cam.target = Rig.Hero;
            Cam.offset = new Vector2(3, Home);
            Cam.b = 3;
        }

        /// <summary>
        /// The trigger is centred on x, so Zone(20, 10, 18) spans 15 to 25. Its height of 40 leaves
        /// the hero's own height out of the question.
        /// </summary>
        public CameraHeightZone Zone(float x, float width, float height, string name = "Zone")
        {
            var o = Rig.Engine.CreateObject(name);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent(new BoxCollider2D { Size = new Vector2(width, 40), IsTrigger = true });
            var z = o.AddComponent<CameraHeightZone>();
            z.view = Cam;
            z.height = height;
            return z;
        }

        public void HeroAt(float x)
        {
            Rig.Hero.Transform.LocalPosition = new Vector3(x, 0, 0);
        }

        /// <summary>
        /// Gives one sample per frame at 60 frames a second: 0.5 gives 30 samples, and a fraction
        /// of a frame is dropped.
        /// </summary>
        public float[] Heights(float seconds)
        {
            var list = new List<float>();
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                Rig.Engine.RunFrame(HeroRig.Dt);
                list.Add(Cam.offset.Y);
            }
            return list.ToArray();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Entering_eases_the_view_up_to_the_zone_and_leaving_brings_it_back()
    {
        using var w = new World();
        w.Zone(20, 10, 18);
        w.HeroAt(0);
        Assert.All(w.Heights(0.5f), y => Assert.Equal(Home, y));

        w.HeroAt(20);
        var up = w.Heights(4);
        // The climb is 12 units, from 6 to 18, so a first frame below 7 rules out a jump straight
        // to the zone's height.
        Assert.True(up[0] < Home + 1f, $"the first frame jumps to {up[0]}");
        for (int i = 1; i < up.Length; i++) Assert.True(up[i] >= up[i - 1]);
        // Compared without a tolerance: the easing has to land on the height within 4 seconds, not
        // merely come near it.
        Assert.Equal(18f, up[^1]);
        Assert.Equal(18f, w.Cam.Transform.Position.Y);   // the view itself is lifted
        Assert.Equal(23f, w.Cam.Transform.Position.X);   // the lead is untouched

        w.HeroAt(40);
        var down = w.Heights(4);
        for (int i = 1; i < down.Length; i++) Assert.True(down[i] <= down[i - 1]);
        Assert.Equal(Home, down[^1]);
        Assert.Equal(0, w.Rig.Engine.Faults.Count);
    }

    [Fact]
    public void Without_the_hero_inside_a_zone_changes_nothing()
    {
        using var w = new World();
        w.Zone(20, 10, 18);
        var crate = w.Rig.Engine.CreateObject("Crate");
        crate.Transform.LocalPosition = new Vector3(20, 0, 0);
        // Without gravity the crate stays inside the zone for the whole run, so a body other than
        // the hero really is in the trigger.
        crate.AddComponent<Rigidbody2D>().GravityScale = 0;
        crate.AddComponent(new BoxCollider2D { Size = Vector2.One });
        w.HeroAt(0);
        Assert.All(w.Heights(2), y => Assert.Equal(Home, y));
        Assert.Equal(Home, w.Cam.Transform.Position.Y);
    }

    [Fact]
    public void Walking_from_one_zone_into_the_next_hands_the_view_over_and_home_stays_the_first_height()
    {
        using var w = new World();
        w.Zone(20, 10, 12, "Low");
        // Low spans 15 to 25 and High 25 to 35, so the move from 20 to 30 leaves one and enters
        // the other between two frames.
        w.Zone(30, 10, 20, "High");
        w.HeroAt(20);
        Assert.Equal(12f, w.Heights(4)[^1]);
        w.HeroAt(30);
        var climb = w.Heights(4);
        for (int i = 1; i < climb.Length; i++) Assert.True(climb[i] >= climb[i - 1]);
        Assert.Equal(20f, climb[^1]);
        w.HeroAt(60);
        // Had High taken the height it found on entry, 12, as home, the view would settle there
        // instead of at 6.
        Assert.Equal(Home, w.Heights(5)[^1]);
    }

    [Fact]
    public void Leaving_a_zone_while_already_inside_the_next_does_not_pull_the_view_back()
    {
        using var w = new World();
        w.Zone(20, 10, 12, "Low");
        w.Zone(29, 10, 20, "High");   // overlaps Low from 24 to 25
        w.HeroAt(20);
        Assert.Equal(12f, w.Heights(4)[^1]);
        w.HeroAt(24.5f);              // in both
        // Runs half a second with both triggers occupied, so that the next move is a pure exit
        // from Low with no new entry into High.
        w.Heights(0.5f);
        w.HeroAt(30);                 // out of Low, still in High
        var climb = w.Heights(4);
        for (int i = 1; i < climb.Length; i++) Assert.True(climb[i] >= climb[i - 1], $"fell back at frame {i}: {climb[i - 1]} -> {climb[i]}");
        Assert.Equal(20f, climb[^1]);
        w.HeroAt(60);
        Assert.Equal(Home, w.Heights(5)[^1]);
    }

    [Fact]
    public void Stopped_time_holds_the_height()
    {
        using var w = new World();
        w.Zone(20, 10, 18);
        w.HeroAt(20);
        // The reference is the height after 15 frames in the zone; the 60 frames at time scale 0
        // must then repeat it exactly.
        var y = w.Heights(0.25f)[^1];
        w.Rig.Engine.Time.TimeScale = 0;
        Assert.All(w.Heights(1), h => Assert.Equal(y, h));
    }
}
