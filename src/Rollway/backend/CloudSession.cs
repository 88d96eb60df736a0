using Rollway.Cloud.Client;

namespace Rollway.Backend;

/// <summary>
/// The game's one connection to the cloud service, made at start-up (the embedded service or a remote
/// address). Null until then, and the cloud clients treat that as being offline.
/// </summary>
public static class CloudSession
{
    private static CloudApp? _app;

    public static CloudApp? App => Volatile.Read(ref _app);

    public static void Use(CloudApp? app) => Volatile.Write(ref _app, app);
}
