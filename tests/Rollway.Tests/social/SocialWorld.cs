using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Cloud.Data;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Scenes;
using Rollway.Social;
using Rollway.Tests.Backend;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Social;

/// <summary>
/// The real service and a signed-in guest with the screens about other players built headless as the
/// menu mounts them: the profile card, a level's board and the friends screen, over the shipped catalogue.
/// </summary>
sealed class SocialWorld : IAsyncDisposable
{
    public CloudWorld Cloud { get; private set; } = null!;
    public string Uid { get; private set; } = "";
    public UserScreenController Card { get; private set; } = null!;
    public LevelLeaderboard Board { get; private set; } = null!;
    public FavoritesController Friends { get; private set; } = null!;

    public static async Task<SocialWorld> StartAsync(CloudWorld? cloud = null)
    {
        var w = new SocialWorld();
        w.Cloud = cloud ?? await CloudWorld.StartAsync();
        Catalogue.Current = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        w.Uid = await w.Cloud.GuestWithProfileAsync();
        w.Build();
        return w;
    }

    /// <summary>The screens, made again (as after a restart of the menu).</summary>
    public void Build()
    {
        var root = Widgets.Canvas("TestCanvas").Transform;
        var avatars = new GameObject("Avatars", root).AddComponent<AvatarDownloads>();
        Card = ProfileCardScreen.Build(root, avatars);
        Board = LevelLeaderboardScreen.Build(root, avatars, Card);
        Friends = FriendsScreen.Build(root, () => { }, avatars, Card).GetComponent<FavoritesController>()!;
        Friends.GameObject.SetActive(true);
        Board.Initialize();
        Cloud.World.Host.Frame();
    }

    public bool FramesUntil(Func<bool> condition, double seconds = 20) => Cloud.FramesUntil(condition, seconds);

    /// <summary>Another player with a stored starter profile and a name in the search index.</summary>
    public async Task<(string Uid, Cloud.Client.CloudApp App)> PlayerAsync(string name)
    {
        var app = await Cloud.OtherGuestAsync();
        var uid = app.Auth.UserId!;
        Assert.True((await app.Functions.CallAsync("newUser", new JsonObject { ["name"] = name })).Success);
        Assert.True((await app.Database.Reference($"UserSearch/{name.ToLowerInvariant()}/{uid}").SetAsync(name)).Success);
        return (uid, app);
    }

    /// <summary>Stores nodes as the service's own code does, in one transaction.</summary>
    public async Task ServerSetAsync(IEnumerable<(string Path, JsonNode? Value)> nodes)
    {
        await using var s = await Cloud.Host.Context.WriteAsync(default);
        foreach (var (path, value) in nodes) await s.SetAsync(TreePath.Parse(path), value, default);
        await s.CommitAsync(default);
    }

    public async ValueTask DisposeAsync()
    {
        Catalogue.Current = null;
        await Cloud.DisposeAsync();
    }
}
