namespace Rollway.Engine.Tests;

/// <summary>A fresh, empty data folder per test.</summary>
internal static class TestData
{
    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
