using Rollway.Backend;
using Rollway.Engine;
using Rollway.Scenes;

namespace Rollway.Tests.Backend;

/// <summary>A headless world and a fresh game session over a fresh data folder, removed again at the end of the test.</summary>
sealed class TestWorld : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly GameSession Session = AppServices.Reset();

    public TestWorld()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
    }

    public string PathOf(string id) => SaveStore.PathOf(id);

    public void Dispose()
    {
        World.Reset();
        AppServices.Reset(); // nothing of this test's session reaches the next one
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
