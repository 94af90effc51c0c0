/*
 * Checks clips that are first played some frames after their controller loaded. The theory builds
 * Fighter/Body/Arm, lets it run in Idle, changes the tree in one way and then triggers Die, whose
 * tracks must reach the arm as it now is and start from the root's current position. The
 * allocation test plays Die on one fighter to warm the code, then measures the same play on a
 * second.
 */
using System.Numerics;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Animation;

/// <summary>
/// An animator resolves all its clips when its controller loads, but a clip first played later must act exactly as
/// if it were resolved then: whatever changed in the tree in between is seen, and relative tracks start from the pose
/// the object has at that moment.
/// </summary>
public class AnimatorBindingTests
{
    /// <summary>
    /// Idle writes only rotation, so position.x and the arm's colour stay untouched until Die
    /// plays.
    /// </summary>
    const string Controller = """
    { "states": [
        { "name": "Idle", "clip": { "length": 1, "tracks": [ { "property": "rotation", "keys": [[0, 0]] } ] } },
        { "name": "Die", "clip": { "length": 1, "loop": false, "tracks": [
            { "property": "position.x", "relative": true, "keys": [[0, 0], [1, 2]] },
            { "path": "Body/Arm", "property": "color", "interp": "step", "keys": [[0, "#00ff00"]] } ] } } ],
      "transitions": [ { "from": "Idle", "to": "Die", "conditions": [ { "param": "Die", "op": "trigger" } ] } ] }
    """;

    static GameObject Child(GameObject parent, string name, bool shape)
    {
        var o = new GameObject(name);
        if (shape) o.AddComponent<ShapeRenderer>().Color = Color.White;
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    public enum Change { Nothing, RootMoved, ArmAddedLater, ArmReplaced, ShapeAddedToArm }

    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.RootMoved)]
    [InlineData(Change.ArmAddedLater)]
    [InlineData(Change.ArmReplaced)]
    [InlineData(Change.ShapeAddedToArm)]
    public void A_clip_first_played_after_the_tree_changed_sees_the_tree_as_it_is_then(Change change)
    {
        using var c = new AnimContent(("animations/fighter.json", Controller));
        var root = new GameObject("Fighter");
        var body = Child(root, "Body", shape: false);
        // Null only for ArmAddedLater; for ShapeAddedToArm the arm exists but has no renderer yet
        // for the colour track to write to.
        GameObject? arm = change == Change.ArmAddedLater ? null : Child(body, "Arm", shape: change != Change.ShapeAddedToArm);
        var anim = root.AddComponent<Animator>();
        anim.Controller = "fighter";
        c.Engine.Add(root);
        c.Frames(3); // the controller is loaded and every clip resolved

        switch (change)
        {
            case Change.RootMoved: root.Transform.LocalPosition = new Vector3(5, 0, 0); break;
            case Change.ArmAddedLater: arm = Child(body, "Arm", shape: true); break;
            // The frame in between lets the old arm's destruction finish before a new one takes
            // the same path, Body/Arm.
            case Change.ArmReplaced: c.Engine.Destroy(arm!); c.Frames(1); arm = Child(body, "Arm", shape: true); break;
            case Change.ShapeAddedToArm: arm!.AddComponent<ShapeRenderer>().Color = Color.White; break;
        }

        anim.SetTrigger("Die");
        // One frame takes the transition and shows Die at time 0; 30 more reach 0.5 s, where the
        // relative track adds 1, so x is 6 after RootMoved and 1 otherwise.
        c.Frames(1 + 30);
        Assert.Equal("Die", anim.CurrentState);
        float start = change == Change.RootMoved ? 5 : 0;
        Assert.Equal(start + 1, root.Transform.LocalPosition.X, 3);
        Assert.Equal(new Color(0, 255, 0), arm!.GetComponent<ShapeRenderer>()!.Color);
        Assert.Empty(c.Engine.Faults.Faults);
    }

    [Fact]
    public void Playing_a_clip_for_the_first_time_allocates_nothing()
    {
        using var c = new AnimContent(("animations/fighter.json", Controller));
        Animator Fighter(string name)
        {
            var root = new GameObject(name);
            Child(Child(root, "Body", shape: false), "Arm", shape: true);
            var a = root.AddComponent<Animator>();
            a.Controller = "fighter";
            c.Engine.Add(root);
            return a;
        }
        var first = Fighter("First");
        var second = Fighter("Second");
        c.Frames(5);
        first.SetTrigger("Die"); // the code paths of a first play warmed on another animator
        c.Frames(5);

        second.SetTrigger("Die");
        // Read after SetTrigger, so the difference covers the transition and the first frames of
        // Die, on this thread only. The asserts come after the second reading to keep their own
        // allocations out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Frames(5);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("Die", second.CurrentState);
        Assert.Equal(0, bytes);
    }
}
