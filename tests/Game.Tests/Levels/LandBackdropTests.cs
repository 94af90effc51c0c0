using System.Text.Json;
using Fivestone.Game.Tests.Flow;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// A land's backdrop layers slide at their own rates as the view rises and falls, so a layer whose foot sits near the
/// ground line shows the sky under it unless something behind it reaches lower (seen as pale dashes between the grass
/// tufts of level 2). The rearmost layer that comes down past the far haze must reach the foot of every view.
/// </summary>
public class LandBackdropTests
{
    /// <summary>How low the near layer reaches, so that it always covers the bottom of the screen.</summary>
    const double ViewFoot = -9.0;

    /// <summary>The far haze: the lowest a distant layer may stop without a backstop behind it.</summary>
    const double Haze = -4.5;

    [Theory]
    [InlineData("vale")]
    [InlineData("crags")]
    [InlineData("citadel")]
    public void The_rearmost_layer_down_past_the_haze_reaches_the_foot_of_every_view(string land)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(FlowFixture.RealContentRoot(), "templates", "lands", land + ".json")));
        var layers = doc.RootElement.GetProperty("root").GetProperty("children").EnumerateArray().ToList();
        var lows = layers.Select(l => (Name: l.GetProperty("name").GetString()!, Low: Lowest(l, 0))).ToList();
        var backstop = lows.FirstOrDefault(l => l.Low < Haze - 1e-6);
        Assert.True(backstop.Name != null, $"no layer of {land} comes down past the haze: {string.Join(", ", lows)}");
        Assert.True(backstop.Low <= ViewFoot + 1e-6, $"{land}: '{backstop.Name}' stops at {backstop.Low:0.##}, above {ViewFoot}; sky shows under it");
    }

    /// <summary>The lowest point of the object's shapes and its children's, in the layer's own frame.</summary>
    static double Lowest(JsonElement o, double y)
    {
        if (o.TryGetProperty("position", out var p)) y += p[1].GetDouble();
        double low = double.PositiveInfinity;
        if (o.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != "ShapeRenderer") continue;
                if (c.TryGetProperty("Size", out var size)) low = Math.Min(low, y - size[1].GetDouble() / 2);
                else if (c.TryGetProperty("Points", out var pts))
                    foreach (var pt in pts.EnumerateArray()) low = Math.Min(low, y + pt[1].GetDouble());
            }
        if (o.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) low = Math.Min(low, Lowest(k, y));
        return low;
    }
}
