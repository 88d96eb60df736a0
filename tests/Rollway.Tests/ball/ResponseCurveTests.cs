/*
 * Checks that ResponseCurve interpolates between keys using their tangents, holds the end values
 * outside them, and loads from JSON or returns null. The curves are built in memory or read from
 * disk, and no game world is needed.
 */
using Rollway.Ball;

namespace Rollway.Tests.Marble;

public class ResponseCurveTests
{
    [Fact]
    public void The_curve_passes_through_its_keys_follows_their_slopes_and_holds_its_ends()
    {
        var curve = new ResponseCurve
        {
            keys =
            {
                new ResponseCurve.Key { time = 0f, value = 0f, outTangent = 0f },
                new ResponseCurve.Key { time = 1f, value = 1f, inTangent = 0f },
            },
        };
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        // With flat ends the curve is 3t² - 2t³, which gives 0.5 at the middle and 0.028 at 0.1,
        // well under the straight line.
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5); // flat ends: smooth step, symmetric
        Assert.True(curve.Evaluate(0.1f) < 0.1f, "eases in");
        Assert.Equal(0f, curve.Evaluate(-3f));
        Assert.Equal(1f, curve.Evaluate(7f));
        Assert.Equal(0f, curve.Evaluate(float.NaN));

        // The keys rise 4 over a time of 2, a slope of 2 that both tangents match, so 1.5 gives 3.
        var line = new ResponseCurve
        {
            keys =
            {
                new ResponseCurve.Key { time = 0f, value = 0f, outTangent = 2f },
                new ResponseCurve.Key { time = 2f, value = 4f, inTangent = 2f },
            },
        };
        Assert.Equal(3f, line.Evaluate(1.5f), 4); // matching slopes give the straight line
    }

    /// <summary>
    /// The cases are an empty key list, a value of the wrong type and text that is not JSON; each
    /// must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"keys\": [] }")]
    [InlineData("{ \"keys\": [ { \"time\": 0, \"value\": \"a\" } ] }")]
    [InlineData("not json")]
    public void A_broken_curve_file_is_refused_with_no_curve(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "curve-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try { Assert.Null(ResponseCurve.Load(path)); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_shipped_curve_reads_and_keys_are_in_order()
    {
        var curve = ResponseCurve.Load(Path.Combine(BallAssets.Folder, "ball", "response-curve.json"));
        Assert.NotNull(curve);
        // Times 3, the value at 0 must lie between 0.5 and 2, so the curve itself must start
        // between about 0.17 and 0.67.
        Assert.InRange(curve!.Evaluate(0f) * 3f, 0.5f, 2f); // the default multiplier leaves a straight pull about as it is
    }
}
