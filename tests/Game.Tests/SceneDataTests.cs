/*
 * Checks that SceneData.Need returns a live object unchanged and otherwise throws a
 * ConfigurationException naming the field, with different messages for a null and a destroyed
 * reference.
 */
using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.Diagnostics;
using Xunit;

namespace Fivestone.Game.Tests;

public class SceneDataTests
{
    [Fact]
    public void Need_passes_a_live_reference_and_names_the_field_of_an_empty_or_destroyed_one()
    {
        var engine = FlowFixture.NewEngine();
        var live = engine.Obj("live");
        var gone = engine.Obj("gone");
        engine.Destroy(gone);
        // The frame completes the destruction; the variable still holds a non-null reference
        // afterwards.
        engine.RunFrame();

        Assert.Same(live, SceneData.Need(live, "w1"));
        Assert.Contains("'w1' is not set", Assert.Throws<ConfigurationException>(() => SceneData.Need<Platform.Scenes.GameObject>(null, "w1")).Message);
        Assert.Contains("'w2' has been destroyed", Assert.Throws<ConfigurationException>(() => SceneData.Need(gone, "w2")).Message);
    }
}
