namespace Rollway.Tests.Startup;

[Collection("World")]
public class GameStartupTests
{
    [Fact]
    public void BrokenCatalogueStopsTheGameWithTheFaultNamed()
    {
        var assets = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"), "assets");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        var levels = Path.Combine(assets, "catalogue", "levels.json");
        File.WriteAllText(levels, File.ReadAllText(levels).Replace("\"Level4\"", "\"Level3\""));

        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = GameStartup.Run(["--data-dir", Path.Combine(assets, "..", "data")], assets); }
        finally { Console.SetError(old); }

        Assert.Equal(5, code);
        Assert.Contains("levels.json", err.ToString());
        Assert.Contains("Level3", err.ToString());
    }

    [Theory]
    [InlineData("--level")]
    [InlineData("--level --scene")]
    [InlineData("--frames 10")]
    public void BadCommandLineIsRefusedBeforeAnythingStarts(string commandLine)
    {
        var args = commandLine.Split(' ');
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, GameStartup.Run(args)); }
        finally { Console.SetError(old); }
        Assert.NotEmpty(err.ToString());
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }
}
