/*
 * Checks that FieldReader reads typed fields from a JSON object, reports a bad value with its
 * place, and returns the caller's fallback instead. Open gathers problems as "place: message"
 * strings, so a test reads its fields first and compares the list last.
 */
using System.Text.Json;
using Fivestone.Platform.Data;
using Xunit;

namespace Fivestone.Platform.Tests.Data;

public class FieldReaderTests
{
    static (FieldReader Reader, List<string> Problems) Open(string json, params string[] keys)
    {
        var problems = new List<string>();
        var r = FieldReader.Open(JsonDocument.Parse(json).RootElement, "thing", (p, m) => problems.Add($"{p}: {m}"), "an object {a, b}", keys);
        return (r, problems);
    }

    /// <summary>
    /// 1e39 is legal JSON but past float's largest value, about 3.4e38, so it is refused just as -1
    /// is.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "thing: expected an object {a, b}")]
    [InlineData("""{"zz": 2}""", "thing.zz: unknown key (expected one of a, b)")]
    [InlineData("""{"a": 1.5}""", "thing.a: expected a whole number from 0 to 9, got 1.5")]
    [InlineData("""{"a": 1e10}""", "thing.a: expected a whole number from 0 to 9, got 1e10")]
    [InlineData("""{"b": 1e39}""", "thing.b: expected a number, 0 or more, got 1e39")]
    [InlineData("""{"b": -1}""", "thing.b: expected a number, 0 or more, got -1")]
    [InlineData("""{"b": "x"}""", "thing.b: expected a number, 0 or more, got \"x\"")]
    public void A_wrong_value_is_reported_at_its_place_and_the_fallback_stands(string json, string expected)
    {
        var (r, problems) = Open(json, "a", "b");
        // At least one of a and b is absent in each row; an absent key gives its fallback
        // silently, so only one problem may be listed.
        Assert.Equal(4, r.Int("a", 4, 0, 9));
        Assert.Equal(0.5f, r.Float("b", 0.5f, 0));
        Assert.Equal([expected], problems);
    }

    [Fact]
    public void Good_values_are_read_and_comment_is_always_allowed()
    {
        var (r, problems) = Open("""{"a": 3, "b": 2.5, "s": "hi", "t": true, "w": "step", "comment": "why"}""", "a", "b", "s", "t", "w");
        Assert.Equal(3, r.Int("a", 0, 0, 9));
        Assert.Equal(2.5f, r.Float("b", 0, 0));
        Assert.Equal("hi", r.String("s"));
        Assert.True(r.Bool("t", false));
        Assert.Equal(2, r.OneOf("w", new Dictionary<string, int> { ["linear"] = 1, ["step"] = 2 }, 0));
        Assert.Equal("fallback", r.String("missing", "fallback"));
        // Neither the unlisted "comment" key nor the read of an absent "missing" counts as a
        // problem.
        Assert.Empty(problems);
    }
}
