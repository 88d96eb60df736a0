using Rollway.Engine;

namespace Rollway.Tests.Backend;

/// <summary>A headless world over a fresh data folder, removed again at the end of the test.</summary>
sealed class TestWorld : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;

    public TestWorld()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
    }

    public string PathOf(string id) => SaveStore.PathOf(id);

    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
