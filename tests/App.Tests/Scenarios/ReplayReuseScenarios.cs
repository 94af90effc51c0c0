using Fivestone.Tests.Shared;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// The won games of every level, played in process: each time a destroyed spawned copy (a fireball, a holy
/// burst, a blast) is taken up again, nothing live in the engine may still hold it — not a component's field,
/// a sequence, an effect, a contact or a sound — except through a reference that knows which life it saw.
/// </summary>
public sealed class ReplayReuseScenarios
{
    [Theory]
    [InlineData("level1", "5", 0)]
    [InlineData("level2", "5", 1)]
    [InlineData("level3", "5", 2)]
    [InlineData("level4", "5", 3)]
    [InlineData("level5", "5", 4)]
    [InlineData("level6", "5", 5)]
    [InlineData("training", "8", 3)]
    public void Nothing_holds_a_copy_when_it_is_taken_up_again(string replay, string scene, int levelNo)
    {
        using var game = new InProcessReplay(replay, levelNo);
        var engine = game.Engine;
        int reused = 0;
        var found = new List<string>();
        game.Content.ReuseTaking = (e, root) =>
        {
            reused++;
            foreach (var path in new ReuseHolders(root).InEngine(e).Found) found.Add($"{root.Name}: {path}");
        };
        Assert.True(engine.LoadSceneNow(scene));
        for (long frame = 0; frame <= game.LastInputFrame; frame++)
        {
            game.BeforeFrame(frame);
            engine.RunFrame();
        }
        Assert.Equal(0, engine.Faults.Count);
        Assert.Empty(found.Distinct());
        if (replay != "training") Assert.True(reused > 0, "no copy was taken up again: the replay does not reach the throwers");
    }
}
