using System.Reflection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Cloud.Hosting;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Tests.Backend;

/// <summary>
/// The real cloud service on loopback (SQLite, temp folder) and a headless world holding the game's
/// cloud clients, over a fresh data folder. Frames are pumped in real time so cloud answers can arrive.
/// </summary>
sealed class CloudWorld : IAsyncDisposable
{
    public readonly TestWorld World = new();
    public CloudHost Host { get; private set; } = null!;
    public CloudApp App { get; private set; } = null!;
    public ApplicationManager State { get; private set; } = null!;
    public DBManager Db { get; private set; } = null!;
    public LoginManager Login { get; private set; } = null!;
    public UploadManager Uploads { get; private set; } = null!;
    public RemoteManager? Remote { get; private set; }

    static readonly Type[] WithStatics =
        [typeof(DBManager), typeof(RemoteManager), typeof(LoginManager), typeof(UploadManager), typeof(ApplicationManager)];

    /// <summary>Set when the service runs on PostgreSQL: the schema made for this world alone.</summary>
    string? _schema;

    /// <param name="store">"sqlite", or "postgres" for a fresh schema on the server ROLLWAY_TEST_PG names.</param>
    public static async Task<CloudWorld> StartAsync(bool seed = false, string store = "sqlite")
    {
        ClearStatics();
        var world = new CloudWorld();
        string? storeSetting = null;
        if (store == "postgres")
        {
            var baseConn = Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG")!;
            world._schema = "g_" + Guid.NewGuid().ToString("N")[..16];
            await using (var c = new NpgsqlConnection(baseConn))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {world._schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            storeSetting = "postgres:" + new NpgsqlConnectionStringBuilder(baseConn) { SearchPath = world._schema }.ConnectionString;
        }
        world.Host = await CloudHost.StartAsync(new CloudOptions
        {
            DataDirectory = Path.Combine(world.World.DataDir, "service"),
            Store = storeSetting,
            Seed = seed,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        world.App = Client(world.Host.BaseUrl, Path.Combine(world.World.DataDir, "cloud-client"));
        CloudSession.Use(world.App);

        var root = new GameObject("Cloud");
        world.State = root.AddComponent<ApplicationManager>();
        world.Db = root.AddComponent<DBManager>();
        world.Login = root.AddComponent<LoginManager>();
        world.Uploads = root.AddComponent<UploadManager>();
        world.World.Host.Frame();
        return world;
    }

    public static CloudApp Client(string baseUrl, string? folder = null)
    {
        var created = CloudApp.Create(new CloudClientOptions(new Uri(baseUrl + "/")) { DataFolder = folder });
        Assert.True(created.Success, created.Message);
        return created.Value!;
    }

    /// <summary>Another player, signed in as a new guest through the client alone.</summary>
    public async Task<CloudApp> OtherGuestAsync()
    {
        var app = Client(Host.BaseUrl);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        return app;
    }

    /// <summary>Adds the server-call component, whose start sets up the cloud session when signed in.</summary>
    public RemoteManager AddRemote()
    {
        Remote = new GameObject("Remote").AddComponent<RemoteManager>();
        World.Host.Frame();
        return Remote;
    }

    /// <summary>Runs frames until the condition holds or the real-time limit passes.</summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            World.Host.Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Runs frames for a stretch of real time (answers that should not come get the chance to).</summary>
    public void FramesFor(double seconds) => FramesUntil(() => false, seconds);

    /// <summary>Signs in as a guest through the sign-in component and sets up the session with its profile.</summary>
    public async Task<string> GuestWithProfileAsync()
    {
        var connected = false;
        GameConnected onConnected = () => connected = true;
        LoginManager.OnGameTryConnected += onConnected;
        Login.GuestSignIn();
        Assert.True(FramesUntil(() => connected));
        LoginManager.OnGameTryConnected -= onConnected;
        AddRemote();
        var uid = Remote!.PlayerId;
        Assert.True(FramesUntil(() => State.currentUser.userId == uid), "the new profile was not merged");
        await Task.CompletedTask;
        return uid;
    }

    /// <summary>The stored node, read directly from the service by the test's own client.</summary>
    public async Task<string?> StoredAsync(string path)
    {
        var read = await App.Database.Reference(path).GetAsync();
        Assert.True(read.Success, read.Message);
        return read.Value!.GetRawJsonValue();
    }

    /// <summary>Every class-wide value of the cloud clients back to its start: no handler or flag leaks between tests.</summary>
    public static void ClearStatics()
    {
        foreach (var type in WithStatics)
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)) field.SetValue(null, null);
            }
        }
        RemoteManager.LinkOnStart = false;
        RemoteManager.IsAuthenticated = false;
        RemoteManager.functions = null;
        RemoteManager.opponents = new List<NetworkUser>();
        LoginManager.newUser = null;
        LoginManager.GuestMode = false;
        LoginManager.noticeDisplay = null;
        ApplicationManager.isOnline = false;
        GamesPlatform.Reset();
        CloudSession.Use(null);
    }

    public async ValueTask DisposeAsync()
    {
        ClearStatics();
        App.Dispose();
        await Host.DisposeAsync();
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG"));
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        World.Dispose();
    }
}
