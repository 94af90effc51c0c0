using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Flow;

/// <summary>
/// A destroyed fireball is taken up again by the next spawn: the same objects, made fresh, in a new life.
/// </summary>
public sealed class CopyReuseTests
{
    static readonly ContentLibrary Content = FlowFixture.RealContent();

    [Fact]
    public void A_destroyed_copy_is_taken_up_by_the_next_spawn_in_a_new_life()
    {
        using var engine = FlowFixture.NewEngine(content: Content);
        var template = Content.GetTemplate("enemies/fireball");
        var first = engine.Spawn(template, new Vector3(1, 2, 0), default);
        engine.Frames(3);
        engine.Destroy(first);
        engine.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Null(Content.ReuseRefusal("enemies/fireball"));
        var second = engine.Spawn(template, new Vector3(5, 2, 0), default);
        Assert.Same(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, second.Incarnation);
    }
}
