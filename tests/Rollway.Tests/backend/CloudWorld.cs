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
/// cloud clients in a fresh session, over a fresh data folder. Frames are pumped until what a test waits
/// for holds, waiting for the cloud's answers between them.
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

    /// <summary>The fresh session of this test: nothing is left over from another test.</summary>
    public GameSession Session => World.Session;

    private bool _ownsHost = true;

    /// <param name="store">The store setting ("postgres:CONNECTION"); null for SQLite in the folder.</param>
    public static Task<CloudHost> StartServiceAsync(string folder, bool seed = false, string? store = null, string? assets = null, TimeProvider? clock = null) => CloudHost.StartAsync(new CloudOptions
    {
        DataDirectory = folder,
        AssetsDirectory = assets,
        Clock = clock ?? TimeProvider.System,
        Store = store,
        Seed = seed,
        ConfigureLogging = logging => logging.ClearProviders(),
    });

    /// <summary>Connections the world's service may hold (half of them kept open between calls): the
    /// test projects run side by side on one server, so each service takes a few, not the production pool.</summary>
    const int TestPoolSize = 4;

    /// <summary>Set when the service runs on PostgreSQL: the schema made for this world alone.</summary>
    string? _schema;

    /// <param name="store">"sqlite", or "postgres" for a fresh schema on the server ROLLWAY_TEST_PG names.</param>
    /// <param name="courses">Courses the service checks runs against instead of the game's own (the levels a test plays).</param>
    public static async Task<CloudWorld> StartAsync(bool seed = false, string store = "sqlite", IReadOnlyList<Scenes.LevelFile>? courses = null, TimeProvider? clock = null)
    {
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
            storeSetting = "postgres:" + new NpgsqlConnectionStringBuilder(baseConn) { SearchPath = world._schema, MaxPoolSize = TestPoolSize }.ConnectionString;
        }
        var assets = courses is null ? null : AssetsWith(Path.Combine(world.World.DataDir, "service-assets"), courses);
        world.Host = await StartServiceAsync(Path.Combine(world.World.DataDir, "service"), seed, storeSetting, assets, clock);
        world.Connect();
        return world;
    }

    /// <summary>The game's catalogue with only the given courses: the service checks submitted runs against them.</summary>
    static string AssetsWith(string folder, IReadOnlyList<Scenes.LevelFile> courses)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var dir in new[] { "catalogue", "ball" })
        {
            if (!Directory.Exists(Path.Combine(source, dir))) continue;
            Directory.CreateDirectory(Path.Combine(folder, dir));
            foreach (var file in Directory.GetFiles(Path.Combine(source, dir)))
                File.Copy(file, Path.Combine(folder, dir, Path.GetFileName(file)));
        }
        File.Copy(Path.Combine(source, "settings.json"), Path.Combine(folder, "settings.json"));
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        foreach (var course in courses)
            File.WriteAllText(Path.Combine(folder, "levels", course.id + ".json"),
                System.Text.Json.JsonSerializer.Serialize(course, Scenes.LevelFile.Json));
        return folder;
    }

    /// <summary>A fresh world and session on a service that several tests share (and dispose themselves).</summary>
    public static CloudWorld On(CloudHost shared)
    {
        var world = new CloudWorld { Host = shared, _ownsHost = false };
        world.Connect();
        return world;
    }

    /// <summary>Connects this world's session to the service and adds the app-wide components (without the server calls).</summary>
    private void Connect()
    {
        App = Client(Host.BaseUrl, Path.Combine(World.DataDir, "cloud-client"));
        Session.Connect(App);

        var root = new GameObject("Cloud");
        State = root.AddComponent<ApplicationManager>();
        Db = root.AddComponent<DBManager>();
        Login = root.AddComponent<LoginManager>();
        Uploads = root.AddComponent<UploadManager>();
        World.Host.Frame();
    }

    public static CloudApp Client(string baseUrl, string? folder = null)
    {
        var created = CloudApp.Create(new CloudClientOptions(new Uri(baseUrl + "/")) { DataFolder = folder, Handler = CloudAnswers.Handler });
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

    /// <summary>Runs frames until the condition holds or the real-time limit passes, waiting for cloud answers between them.</summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 15) => CloudAnswers.FramesUntil(World.Host, condition, seconds);

    /// <summary>Runs frames until every request asked for is answered and handled, and nothing new is sent.</summary>
    public void FramesUntilQuiet() => Assert.True(CloudAnswers.FramesUntilQuiet(World.Host), "the game kept asking the cloud");

    /// <summary>Signs in as a guest through the sign-in component and sets up the session with its profile.</summary>
    public async Task<string> GuestWithProfileAsync()
    {
        Assert.True((await Ended(Login.GuestSignIn())).Success);
        AddRemote();
        var uid = Remote!.PlayerId;
        Assert.True(FramesUntil(() => State.currentUser.userId == uid), "the new profile was not merged");
        return uid;
    }

    /// <summary>Runs frames until the sign-in has ended (its result applied and announced) and gives its result.</summary>
    public async Task<SignInResult> Ended(Task<SignInResult> signIn)
    {
        Assert.True(FramesUntil(() => signIn.IsCompleted), "the sign-in did not end");
        return await signIn;
    }

    /// <summary>Stores a node as the service's own code does: for grants and times no player call makes.</summary>
    public async Task ServerSetAsync(string path, System.Text.Json.Nodes.JsonNode? value)
    {
        await using var s = await Host.Context.WriteAsync(default);
        await s.SetAsync(Rollway.Cloud.Data.TreePath.Parse(path), value, default);
        await s.CommitAsync(default);
    }

    /// <summary>The stored node, read directly from the service by the test's own client.</summary>
    public async Task<string?> StoredAsync(string path)
    {
        var read = await App.Database.Reference(path).GetAsync();
        Assert.True(read.Success, read.Message);
        return read.Value!.GetRawJsonValue();
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        if (_ownsHost) await Host.DisposeAsync();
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
