namespace Rollway.Tests.Gameplay;

public class FloatToTimeTests
{
    [Theory]
    [InlineData(0f, "0.00")]
    [InlineData(5.237f, "5.23")]
    [InlineData(42.5f, "42.50")]
    [InlineData(65.5f, "1:05.50")]
    [InlineData(600f, "10:00.00")]
    [InlineData(59.999f, "59.99")]
    [InlineData(60f, "1:00.00")]
    [InlineData(61.07f, "1:01.07")]
    // Hundredths are cut from the 32-bit product, so a stored 1.05 (1.0499999) reads 1.04.
    [InlineData(1.05f, "1.04")]
    // Countdown: the whole seconds left, plus one.
    [InlineData(-0.01f, "1")]
    [InlineData(-0.2f, "1")]
    [InlineData(-2.5f, "3")]
    [InlineData(-3.0f, "4")]
    [InlineData(float.NaN, "0.00")]
    // So large the hundredths' product overflows: whole minutes and seconds, no "NaN".
    [InlineData(float.MaxValue, "5671372000000000000000000000000000000:00.00")]
    public void Formats_run_times_and_countdown(float seconds, string expected) =>
        Assert.Equal(expected, Extentions.FloatToTime(seconds));

    [Fact]
    public void Minus_zero_reads_as_zero()
    {
        // Regression: -0 (a clock reset by subtraction) read "-0.-00".
        Assert.Equal("0.00", Extentions.FloatToTime(-0f));
    }
}
