namespace Rollway.Engine;

/// <summary>Finds out whether the data folder takes a file right now, by writing and removing a small one.</summary>
public static class DataFolderCheck
{
    private const string ProbeName = ".write-check";

    /// <summary>Null when a file can be written to the data folder; otherwise the reason it can't.</summary>
    public static string? Problem()
    {
        try
        {
            var probe = System.IO.Path.Combine(DataDirectory.Path, ProbeName);
            AtomicFile.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) { return e.Message; }
    }
}
