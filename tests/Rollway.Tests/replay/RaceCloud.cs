/*
 * Builds the setting the race tests share and takes it down again. StartAsync brings up the
 * service, the catalogue, the guest and the storage, then adds the play modes; the other methods
 * write players and tickets to the service or read stored values back. Much of the state is
 * static, so an instance has to be disposed for the next test to start from known values.
 */
using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Tests.Backend;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Replay;

/// <summary>
/// A signed-in guest on the real service with the shipped catalogue, and other players placed on the
/// service with a best time (and a stored run) on a level, as the race search finds them.
/// </summary>
sealed class RaceCloud : IAsyncDisposable
{
    public CloudWorld Cloud { get; private set; } = null!;
    public string Uid { get; private set; } = "";
    public PlayModeController Modes { get; set; } = null!;

    public static async Task<RaceCloud> StartAsync()
    {
        var race = new RaceCloud { Cloud = await CloudWorld.StartAsync() };
        // The catalogue has to be in place before tournirId is read from it further down.
        Catalogue.Current = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        race.Uid = await race.Cloud.GuestWithProfileAsync();
        ApplicationManager.isOnline = true;
        race.Cloud.Uploads.InitStorage();
        PlayModeController.CurrentGameMode = GameMode.Normal;
        PlayModeController.isWinner = false;
        // A test that wants a fixed first opponent replaces this id with its own.
        PlayModeController.firstEnemyId = "nobody";
        race.Modes = new GameObject("PlayModes").AddComponent<PlayModeController>();
        race.Modes.tournirId = Catalogue.Current!.choices.tournirId;
        race.Cloud.World.Host.Frame();
        return race;
    }

    /// <summary>Another player with a best time on <paramref name="levelId"/>; <paramref name="run"/> null stores no run.</summary>
    public async Task AddOpponentAsync(string id, string levelId, float time, byte[]? run)
    {
        await Cloud.ServerSetAsync($"Users/{id}", new JsonObject
        {
            ["userId"] = id, ["userName"] = "Racer " + id,
            ["LevelsHighscores"] = new JsonObject { [levelId] = time },
            ["PowerUps"] = new JsonObject { ["Power"] = 2 },
        });
        // The time goes both into the player's record and into the level's board, so the two agree
        // whichever is read.
        await Cloud.ServerSetAsync($"LevelsHighscores/{levelId}/{id}", new JsonObject { ["userId"] = id, ["userName"] = "Racer " + id, ["topScore"] = time });
        if (run is not null) await Cloud.Host.Context.Files.PutRunAsync(id, levelId, RunCompression.Compress(run), default);
    }

    /// <summary>
    /// Sets the count, not adds to it, on the service and in the local user alike, so that both
    /// sides start out equal.
    /// </summary>
    public async Task GiveTicketsAsync(int n)
    {
        var id = Catalogue.Current!.choices.tournirId;
        await Cloud.ServerSetAsync($"Users/{Uid}/items/{id}", n);
        Cloud.State.currentUser.items ??= new();
        Cloud.State.currentUser.items[id] = n;
    }

    public async Task<int> StoredTicketsAsync()
    {
        var text = await Cloud.StoredAsync($"Users/{Uid}/items/{Catalogue.Current!.choices.tournirId}");
        // A count that was never stored reads as empty or as the JSON text null, and both mean 0.
        return string.IsNullOrEmpty(text) || text == "null" ? 0 : int.Parse(text);
    }

    public async Task<int> StoredStarsAsync() => int.Parse(await Cloud.StoredAsync($"Users/{Uid}/stars") ?? "0");

    /// <summary>
    /// Plays frames until the play modes are no longer busy; false means the limit came first, so
    /// callers should check it.
    /// </summary>
    public bool Idle() => Cloud.FramesUntil(() => !Modes.busy, 30);

    public async ValueTask DisposeAsync()
    {
        // The statics are put back before the service is closed.
        PlayModeController.CurrentGameMode = GameMode.Normal;
        PlayModeController.isWinner = false;
        PlayModeController.firstEnemyId = "rwbot00";
        ReplayController.useRemoteGhost = false;
        Catalogue.Current = null;
        await Cloud.DisposeAsync();
    }
}
