using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Progression;
using Rollway.Social;

namespace Rollway.Tests.Social;

/// <summary>The profile card of another player against the real service.</summary>
[Collection(WorldCollection.Name)]
public class ProfileCardTests
{
    static bool Loaded(UserScreenController card, string uid) =>
        card.shownUser?.userId == uid && card.skinsShown;

    [Fact]
    public async Task A_player_without_runs_or_avatar_and_with_an_unknown_item_still_gets_a_card_without_private_fields()
    {
        await using var w = await SocialWorld.StartAsync();
        var (uid, app) = await w.PlayerAsync("Plain Jane");
        var c = Catalogue.Current!;
        var skin = c.skins.items[1].ItemId;
        var trail = c.trails.items[0].ItemId;
        var colour = c.colors.items.First(i => i.ItemId != Ball.BaseBallController.OriginalColorId).ItemId;
        var worn = new JsonObject
        {
            ["userId"] = uid, ["userName"] = "Plain Jane",
            ["equippedItems"] = new JsonObject
            {
                ["Skin"] = new JsonObject { ["itemId"] = skin, ["itemColorId"] = colour },
                ["Hat"] = new JsonObject { ["itemId"] = "Item9999", ["itemColorId"] = "" },
                ["Body"] = new JsonObject { ["itemId"] = "", ["itemColorId"] = "" },
                ["Trail"] = new JsonObject { ["itemId"] = trail, ["itemColorId"] = "Item9998" },
            },
        };
        Assert.True((await app.Database.Reference($"UserSkins/{uid}").SetRawJsonAsync(worn.ToJsonString())).Success);

        w.Card.Open(uid, "Plain Jane");
        Assert.True(w.FramesUntil(() => Loaded(w.Card, uid)), "the card did not fill");
        w.Cloud.FramesUntilQuiet();

        Assert.Equal("Plain Jane", w.Card.playerName!.Text);
        Assert.Equal(PlayerLevels.Current(0).ToString(), w.Card.playerLevel!.Text);
        Assert.All(w.Card.rows, r => Assert.Equal(LevelScoreRow.NoTime, r.time!.Text));
        Assert.All(w.Card.rows, r => Assert.False(r.button!.Interactable));
        Assert.Equal(c.levels.levels.Count, w.Card.rows.Count);
        // The unknown hat and the empty body are skipped; the rest is worn.
        Assert.Equal(new Dictionary<ItemType, string> { [ItemType.Skin] = skin, [ItemType.Trail] = trail }, w.Card.marble!.worn);
        Assert.NotNull(w.Card.itemImages[0]!.Picture);
        Assert.Null(w.Card.image!.Picture); // no avatar: the default stays
        // Only the public fields came.
        var shown = Assert.IsType<User>(w.Card.shownUser);
        Assert.Null(shown.items);
        Assert.Null(shown.UserFriends);
        Assert.Null(shown.CompletedQuests);
        Assert.Equal(0, shown.stars);

        // The friend button acts on this player.
        Assert.True(w.Card.addUser!.GameObject.ActiveSelf);
        Assert.Equal("Add friend", w.Card.addUserText!.Text);
        w.Card.addUser.Press();
        Assert.True(w.Friends.IsFriend(uid));
        Assert.Equal("Remove friend", w.Card.addUserText.Text);

        // A worn item and its colour open the shop's buy panel for what they show; a skipped slot opens nothing.
        var opened = new List<string>();
        w.Card.openBuyPanel = opened.Add;
        w.Card.itemButtons[1]!.Press();
        w.Card.itemButtons[0]!.Press();
        Assert.Equal([skin], opened);
        Assert.Equal("", w.Card.shownUserId); // the card makes way for the shop
        w.Card.Open(uid, "Plain Jane");
        Assert.True(w.FramesUntil(() => Loaded(w.Card, uid)));
        w.Card.colorButtons[0]!.Press();
        Assert.Equal([skin, colour], opened);
    }

    [Fact]
    public async Task Times_fill_the_rows_of_their_levels_and_a_late_answer_for_the_previous_card_is_ignored()
    {
        await using var w = await SocialWorld.StartAsync();
        var (alpha, alphaApp) = await w.PlayerAsync("Alpha");
        var picture = Rollway.Engine.Picture.Filled(8, 6, Rollway.Engine.Color.Hex("#3FA7FF")).EncodePng();
        Assert.True((await alphaApp.Storage.Reference($"users/{alpha}/images/avatar.png").PutBytesAsync(Rollway.Replay.RunCompression.Compress(picture))).Success);
        var (beta, _) = await w.PlayerAsync("Beta");
        await w.ServerSetAsync([
            ($"Users/{alpha}/LevelsHighscores", new JsonObject { ["Level1"] = 50.25, ["Level3"] = 40.5, ["Level99"] = 12.0 }),
            ($"Users/{alpha}/totalExp", 100000),
        ]);

        w.Card.Open(alpha, "Alpha");
        Assert.True(w.FramesUntil(() => w.Card.shownUser?.userId == alpha), "the card did not fill");
        var times = w.Card.rows.Select(r => r.time!.Text).ToList();
        Assert.Equal("50.25", times[0]);
        Assert.Equal("40.50", times[2]);
        Assert.Equal(w.Card.rows.Count - 2, times.Count(t => t == LevelScoreRow.NoTime));
        // The first level is open to the guest and can be raced; the third is still locked.
        Assert.True(w.Card.rows[0].button!.Interactable);
        Assert.False(w.Card.rows[2].button!.Interactable);
        Assert.NotEqual(PlayerLevels.Current(0).ToString(), w.Card.playerLevel!.Text);
        // Alpha's own avatar, downloaded into a file of its own.
        Assert.True(w.FramesUntil(() => w.Card.image!.Picture is not null), "the avatar did not come");
        Assert.Equal((8, 6), (w.Card.image!.Picture!.Width, w.Card.image.Picture.Height));
        Assert.True(File.Exists(AvatarDownloads.PathOf(alpha)));

        // Beta's card opened while Alpha's notice is still on its way: Alpha's data stays out.
        w.Card.Open(beta, "Beta");
        w.Card.UpdateUserData();
        w.Card.UpdateUserSkinsData();
        w.Cloud.World.Host.Frame();
        Assert.Equal("Beta", w.Card.playerName!.Text);
        Assert.NotEqual(alpha, w.Card.shownUser?.userId);
        Assert.All(w.Card.rows, r => Assert.Equal(LevelScoreRow.NoTime, r.time!.Text));
        Assert.True(w.FramesUntil(() => w.Card.shownUser?.userId == beta), "the second card did not fill");
        Assert.Equal("Beta", w.Card.playerName.Text);

        // The own card has no friend button.
        w.Card.Open(w.Uid, "Me");
        Assert.True(w.FramesUntil(() => w.Card.shownUser?.userId == w.Uid), "the own card did not fill");
        Assert.False(w.Card.addUser!.GameObject.ActiveSelf);
    }
}
