/*
 * Checks that buying an upgrade on the level screen follows the service's answer and not the
 * device's own balance. The test creates a profile in the cloud world, builds the screen, and then
 * goes through refused purchases, a granted one and the confirmation dialogs in that order. After
 * each purchase it waits on the screen's answer count and compares the local user with the stored
 * profile.
 */
using System.Text.Json;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Progression;

/// <summary>Upgrades bought on the level screen against the real service.</summary>
[Collection(WorldCollection.Name)]
public sealed class UpgradeTests
{
    static JsonElement Stored(string? profile) => JsonDocument.Parse(profile!).RootElement;

    /// <summary>
    /// A profile without the map, or without this name in it, counts as level 0.
    /// </summary>
    static int PowerLevel(JsonElement profile, string name) =>
        profile.TryGetProperty("PowerUps", out var map) && map.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

    [Fact]
    public async Task A_purchase_the_service_refuses_changes_nothing_and_a_granted_one_is_mirrored_once()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        Catalogue.Current = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        try
        {
            var screen = LevelScreen.Build(new GameObject("Panel"));
            cloud.World.Host.Frame();
            var user = cloud.State.currentUser;

            // The device believes in a level point and in stars the service does not hold.
            user.levelPoints = 1;
            user.stars = 5000;
            screen.activePowerUp = "Power";
            // False pays with a level point and true pays with stars. The first answer is awaited
            // before the second press, because a press during a pending purchase sends nothing.
            screen.PowerUp(false);
            Assert.True(cloud.FramesUntil(() => screen.answers == 1));
            screen.PowerUp(true);
            Assert.True(cloud.FramesUntil(() => screen.answers == 2));
            Assert.Equal(1, user.levelPoints);
            Assert.Equal(5000, user.stars);
            // Both refusals leave the level at 0 and the local balances as they were.
            Assert.Equal(0, user.PowerUps!["Power"]);
            var stored = Stored(await cloud.StoredAsync("Users/" + uid));
            Assert.Equal(0, PowerLevel(stored, "Power"));

            // With 600 stars stored, one upgrade of 500 goes through; a second press while it is on its way sends nothing.
            await cloud.ServerSetAsync($"Users/{uid}/stars", 600);
            int storedStars = Stored(await cloud.StoredAsync("Users/" + uid)).GetProperty("stars").GetInt32();
            // The local stars are set to the stored amount, so the later subtraction of 500 can be
            // compared on both sides.
            user.stars = storedStars;
            screen.PowerUp(true);
            screen.PowerUp(true);
            Assert.True(cloud.FramesUntil(() => screen.answers == 3));
            // Running on until nothing is pending gives a second request time to show up, so a
            // count still at 3 proves that only one was sent.
            cloud.FramesUntilQuiet();
            Assert.Equal(3, screen.answers);
            Assert.Equal(1, user.PowerUps["Power"]);
            Assert.Equal(storedStars - 500, user.stars);
            stored = Stored(await cloud.StoredAsync("Users/" + uid));
            Assert.Equal(1, PowerLevel(stored, "Power"));
            Assert.Equal(storedStars - 500, stored.GetProperty("stars").GetInt32());

            // The next one costs 1 point or 1000 stars; choosing stars asks to confirm that price alone.
            screen.StartPowerUp("Power");
            // This dialog offers both prices, and choosing one closes it and opens the plain
            // confirmation.
            var both = screen.confirmReplace!;
            Assert.True(both.GameObject.ActiveSelf);
            Assert.Equal(("1", "1000"), (both.pricePoints!.Text, both.priceStars!.Text));
            both.okBtnStars!.Press();
            Assert.False(both.GameObject.ActiveSelf);
            Assert.True(screen.confirm!.GameObject.ActiveSelf);
            Assert.True(screen.confirm.priceStars!.GameObject.ActiveSelf);
            Assert.False(screen.confirm.pricePoints!.GameObject.ActiveSelf);
        }
        finally { Catalogue.Current = null; }
    }
}
