using Rollway.Cloud.Client;

namespace Rollway.Backend;

/// <summary>
/// The game's one connection to the cloud service, made at start-up (the embedded service or a remote
/// address). Null until then, and the cloud clients treat that as being offline.
/// </summary>
public static class CloudSession
{
    private static CloudApp? _app;
    private static Task<CloudApp?> _arriving = Task.FromResult<CloudApp?>(null);

    public static CloudApp? App => Volatile.Read(ref _app);

    public static void Use(CloudApp? app) => Volatile.Write(ref _app, app);

    /// <summary>The connection still being made while the game already runs (see <see cref="CloudStartup.Begin"/>);
    /// it completes once <see cref="App"/> is set, or with null when the game stays offline.</summary>
    public static Task<CloudApp?> Arriving => Volatile.Read(ref _arriving);

    public static void Expect(Task<CloudApp?> arriving) => Volatile.Write(ref _arriving, arriving);
}
