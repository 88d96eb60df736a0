/*
 * Checks how command line arguments split into host options and leftovers for the game, and that
 * bad input throws an ArgumentException whose message contains a dashed option name or prefix.
 */
namespace Rollway.Engine.Tests.Host;

public class HostOptionsTests
{
    [Fact]
    public void ReadsTheHostsOptionsAndKeepsTheRestForTheGame()
    {
        var o = HostOptions.Parse(["--scene", "Gallery", "--cloud-url", "http://127.0.0.1:5000", "--data-dir", "/tmp/x",
            "--screenshot", "out.png", "--frames", "30"]);
        Assert.Equal("Gallery", o.Scene);
        Assert.Equal("/tmp/x", o.DataDirectory);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        Assert.Equal(["--cloud-url", "http://127.0.0.1:5000"], o.Remaining);
        Assert.Null(HostOptions.Parse([]).Scene);
    }

    /// <summary>
    /// A following option is not taken as a value, so "--scene --frames 3" lacks a scene. Frame
    /// counts must be whole numbers above zero, and even a good count is refused without a
    /// screenshot.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "--frames", "3")]
    [InlineData("--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot", "a.png", "--frames", "-4")]
    [InlineData("--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--frames", "10")]
    public void MissingOrBadValuesAreClearErrors(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains("--", e.Message);
    }
}
