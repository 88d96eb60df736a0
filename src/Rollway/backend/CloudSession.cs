using Rollway.Cloud.Client;

namespace Rollway.Backend;

/// <summary>
/// The game's one connection to the cloud service, held by the current <see cref="GameSession"/>. Null
/// until start-up made one, and the cloud clients treat that as being offline.
/// </summary>
public static class CloudSession
{
    public static CloudApp? App => GameSession.Current.App;

    public static void Use(CloudApp? app) => GameSession.Current.Connect(app);
}
