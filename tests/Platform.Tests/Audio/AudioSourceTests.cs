/*
 * Tests when an AudioSource plays its clip: on becoming active through its own object, through a
 * parent or by joining the engine already active, and not while it is disabled, inactive or set
 * not to play on activation. Source builds the object outside any engine, so each test chooses the
 * moment it is added. Results are read from the source's Plays and the engine's PlayCount. The
 * last test covers the check of clip names against sounds.json.
 */
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Tests.Animation;

namespace Fivestone.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The object belongs to no engine yet, so activating it here plays nothing; an active one
    /// sounds when it is added.
    /// </summary>
    static (GameObject Obj, AudioSource Src) Source(bool active, bool playOnActivate = true)
    {
        var o = new GameObject("DeadAudio");
        var s = o.AddComponent<AudioSource>();
        s.Clip = "enemy_die";
        s.PlayOnActivate = playOnActivate;
        o.SetActive(active);
        return (o, s);
    }

    [Fact]
    public void Plays_on_each_activation_and_not_while_inactive()
    {
        using var engine = new Engine();
        engine.NewScene();
        var (o, s) = Source(active: false);
        engine.Add(o);
        engine.RunFrame();
        Assert.Equal(0, engine.Audio.PlayCount("enemy_die"));

        o.SetActive(true);
        // Read before another frame runs: activation itself starts the sound.
        Assert.Equal(1, engine.Audio.PlayCount("enemy_die"));
        Assert.Equal(1, s.Plays);
        o.SetActive(true); // already active: no new sound
        engine.RunFrame();
        Assert.Equal(1, s.Plays);

        o.SetActive(false);
        o.SetActive(true);
        // Off and on again with no frame between still counts as a new activation.
        Assert.Equal(2, s.Plays);
        Assert.Contains(engine.Audio.Pending, r => r.Clip == "enemy_die" && r.Volume == 1f);
    }

    [Fact]
    public void Plays_when_an_ancestor_activates_it_and_when_it_arrives_active()
    {
        using var engine = new Engine();
        engine.NewScene();
        var parent = new GameObject("Enemy");
        var (child, s) = Source(active: true);
        // The child's own flag is on, so only the inactive parent keeps it silent when the pair is
        // added.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        parent.SetActive(false);
        engine.Add(parent);
        Assert.Equal(0, s.Plays);
        parent.SetActive(true);
        Assert.Equal(1, s.Plays);

        var (spawned, s2) = Source(active: true);
        engine.Add(spawned); // loaded or spawned active counts as becoming active
        Assert.Equal(1, s2.Plays);
    }

    [Fact]
    public void Is_silent_when_disabled_or_inactive_or_without_play_on_activate()
    {
        using var engine = new Engine();
        engine.NewScene();
        var (o1, s1) = Source(active: false, playOnActivate: false);
        var (o2, s2) = Source(active: false);
        s2.Enabled = false;
        engine.Add(o1);
        engine.Add(o2);
        s1.Play(); // told to play while inactive
        o1.SetActive(true);
        o2.SetActive(true);
        // The Play call made while inactive was dropped, not held back until activation, and
        // activation adds nothing because PlayOnActivate is off.
        Assert.Equal(0, s1.Plays);
        Assert.Equal(0, s2.Plays);
        s1.Play();
        Assert.Equal(1, s1.Plays);
        Assert.Equal(1, engine.Audio.PlayCount("enemy_die"));
    }

    [Fact]
    public void Validation_reports_a_clip_that_is_not_a_sound()
    {
        using var c = new AnimContent(
            ("sounds.json", """{ "sounds": { "coin": { "wave": "square", "freq": 988, "duration": 0.2 } } }"""),
            ("scenes/s.json", """{ "objects": [ { "name": "Coin", "components": [ { "type": "AudioSource", "Clip": "coins" } ] } ] }"""),
            ("scenes/ok.json", """{ "objects": [ { "name": "Coin", "components": [ { "type": "AudioSource", "Clip": "coin" } ] } ] }"""));
        // The two scenes differ only in the clip name, "coins" against the declared "coin", so the
        // refusal can come only from the name.
        var ex = Assert.Throws<ContentException>(() => c.Library.BuildScene("scenes/s.json", c.Engine));
        Assert.Contains("scenes/s.json: objects[0] 'Coin' > components[0] AudioSource: Clip: no sound named 'coins' in sounds.json", ex.Message);
        Assert.NotNull(c.Library.BuildScene("scenes/ok.json", c.Engine));
    }
}
