using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Animation;

/// <summary>
/// A reused copy keeps its animator's loaded controller and bindings, yet animates as a fresh copy would:
/// relative tracks start from where the new copy is, and a blend starts from its own pose.
/// </summary>
public class AnimatorReuseTests
{
    const string Controller = """
    { "states": [
        { "name": "Sway", "clip": { "length": 1, "tracks": [
            { "property": "position.x", "relative": true, "keys": [[0, 0], [1, 2]] },
            { "path": "Arm", "property": "rotation", "relative": true, "keys": [[0, 0], [1, 90]] } ] } },
        { "name": "Rise", "clip": { "length": 1, "loop": false, "tracks": [
            { "property": "position.y", "relative": true, "keys": [[0, 0], [1, 3]] } ] } } ],
      "transitions": [ { "from": "Sway", "to": "Rise", "duration": 0.2, "conditions": [ { "param": "Rise", "op": "trigger" } ] } ] }
    """;

    const string Template = """
    { "root": { "name": "Bob", "components": [ { "type": "Animator", "Controller": "bob" } ],
      "children": [ { "name": "Arm", "rotation": [0, 0, 10], "components": [ { "type": "ShapeRenderer" } ] } ] } }
    """;

    /// <summary>One copy lived, rose and was destroyed; then one spawned elsewhere, its placements over 50 frames.</summary>
    static (List<(Vector3, Vector3)> Track, GameObject First, GameObject Second) Play(bool reuse)
    {
        using var c = new AnimContent(("animations/bob.json", Controller), ("templates/bob.json", Template));
        if (reuse) c.Library.Registry.ReuseCopiesOf("bob");
        var t = c.Library.GetTemplate("bob");
        var first = c.Engine.Spawn(t, new Vector3(0, 0, 0), default);
        c.Frames(20);
        first.GetComponent<Fivestone.Platform.Animation.Animator>()!.SetTrigger("Rise");
        c.Frames(5);
        c.Engine.Destroy(first);
        c.Frames(1);
        var second = c.Engine.Spawn(t, new Vector3(10, 3, 0), default);
        var track = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 50; i++)
        {
            if (i == 30) second.GetComponent<Fivestone.Platform.Animation.Animator>()!.SetTrigger("Rise");
            c.Frames(1);
            track.Add((second.Transform.LocalPosition, second.Find("Arm")!.Transform.LocalEulerAngles));
        }
        return (track, first, second);
    }

    [Fact]
    public void A_reused_copy_animates_from_where_it_is_now_as_a_fresh_one_does()
    {
        var (fresh, a1, a2) = Play(reuse: false);
        var (reused, b1, b2) = Play(reuse: true);
        Assert.NotSame(a1, a2);
        Assert.Same(b1, b2);
        Assert.Equal(fresh, reused);
        Assert.InRange(reused[10].Item1.X, 10f, 12f);
    }
}
