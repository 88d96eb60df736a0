/*
 * Drives the friends screen through a fresh SocialWorld per test, with other players registered on
 * the service. Each test acts on w.Friends as the player would, runs frames until the search
 * button is usable again or the cloud is quiet, and then reads the visible names. The first test
 * covers which names a text matches, the second a search that fails, the third the friends list
 * from its first entry to its last. Results and friends share one rule: an empty list still shows
 * one placeholder row, so emptiness is checked by its text. Stored values are read only after the
 * cloud has gone quiet.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Social;

namespace Rollway.Tests.Social;

/// <summary>The friends screen against the real service: the name search and a friends list that is kept.</summary>
[Collection(WorldCollection.Name)]
public class FriendsTests
{
    /// <summary>
    /// Runs one search to its end and returns a copy of the names shown. FindUser turns the button
    /// off while a search runs, so the button coming back marks the end; a text too short to start
    /// a search would return the previous results.
    /// </summary>
    static List<string> Search(SocialWorld w, string text)
    {
        w.Friends.searchInput!.Text = text;
        w.Friends.FindUser();
        Assert.True(w.FramesUntil(() => w.Friends.searchUser!.Interactable), $"the search for \"{text}\" did not end");
        return w.Friends.ResultNames.ToList();
    }

    [Fact]
    public async Task The_search_finds_names_by_their_start_in_any_case_and_takes_any_text_as_text()
    {
        await using var w = await SocialWorld.StartAsync();
        foreach (var name in new[] { "Marble Racer", "marble_king", "MARBLEHEAD", "O'Brien", "Zoë Ünal", "Rolly" })
            await w.PlayerAsync(name);

        // A search without a match lists this one placeholder row, not zero rows.
        string[] none = [FavoritesController.NoResultsText];
        var cases = new (string Text, string[] Found)[]
        {
            ("Marble Racer", ["Marble Racer"]),
            ("marb", ["MARBLEHEAD", "Marble Racer", "marble_king"]),
            ("MARBLE", ["MARBLEHEAD", "Marble Racer", "marble_king"]),
            ("marble r", ["Marble Racer"]),
            ("arble", none), // the start of a name, not its middle
            ("zzz", none),
            ("o'b", ["O'Brien"]),
            ("ZOË", ["Zoë Ünal"]),
            ("' OR '1'='1", none),
            ("mar%", none),
            ("%_%", none),
            ("ro\"; DROP TABLE tree; --", none),
            ("a/b", none),
            ("mar&limitToFirst=1000", none),
            ("\"marb\"", none),
        };
        // SequenceEqual checks order as well as content. The expected lists run by character code,
        // capitals before small letters: MARBLEHEAD, then Marble Racer, then marble_king.
        foreach (var (text, found) in cases)
            Assert.True(found.SequenceEqual(Search(w, text)), $"\"{text}\" found [{string.Join(", ", w.Friends.ResultNames)}]");

        // The index is still whole after the odd texts.
        Assert.Equal(["Rolly"], Search(w, "rol"));
        // Two letters are too few to search.
        w.Friends.searchInput!.Text = "ma";
        w.Friends.FindUser();
        // No frame has run since FindUser, so a search that had started would still hold the
        // button off. The names of the "rol" search also stay in place.
        Assert.True(w.Friends.searchUser!.Interactable);
        Assert.Equal(["Rolly"], w.Friends.ResultNames);
    }

    [Fact]
    public async Task A_search_that_never_answers_gives_the_button_back_with_a_notice()
    {
        await using var w = await SocialWorld.StartAsync();
        var notice = new GameObject("Notice").AddComponent<Rollway.UI.Notification>();
        notice.notificationMessage = new GameObject("Text", notice.Transform).AddComponent<Rollway.Engine.UI.Label>();
        notice.bgImage = notice.GameObject.AddComponent<Rollway.Engine.UI.Image>();
        notice.Init();
        // A short limit lets the test see the search give up without a long wait.
        w.Friends.searchSeconds = 0.2f;
        // A text longer than the service takes as a start: the search fails and nothing is raised.
        w.Friends.searchInput!.MaxLength = 1000;
        // The field's limit is raised before the text is set, so 300 characters fit under it.
        w.Friends.searchInput.Text = new string('q', 300);
        w.Friends.FindUser();
        Assert.False(w.Friends.searchUser!.Interactable);
        Assert.True(w.FramesUntil(() => w.Friends.searchUser.Interactable), "the button stayed off");
        Assert.Equal(FavoritesController.SearchFailedText, notice.notificationMessage.Text);
        Assert.Equal([FavoritesController.NoResultsText], w.Friends.ResultNames);
    }

    [Fact]
    public async Task Friends_are_added_once_removed_and_kept_across_a_restart()
    {
        await using var w = await SocialWorld.StartAsync();
        var (ada, _) = await w.PlayerAsync("Adaline");
        var (bob, _) = await w.PlayerAsync("Adam Bob");
        Assert.Equal([FavoritesController.NoneText], w.Friends.FriendNames);
        // The placeholder row is not counted as a friend.
        Assert.Equal("0/30", w.Friends.usersCount!.Text);
        Assert.Equal(["Adaline", "Adam Bob"], Search(w, "ada"));

        w.Friends.AddUserToFav(ada, "Adaline");
        // The second add of the same id must change nothing: the list keeps one row and the count
        // stays at 1/30.
        w.Friends.AddUserToFav(ada, "Adaline");
        w.Friends.AddUserToFav(w.Uid, "Me"); // never the player
        Assert.Equal(["Adaline"], w.Friends.FriendNames);
        Assert.Equal("1/30", w.Friends.usersCount.Text);
        // A friend leaves the results.
        Assert.Equal(["Adam Bob"], w.Friends.ResultNames);
        w.Friends.AddUserToFav(bob, "Adam Bob");
        Assert.Equal(["Adaline", "Adam Bob"], w.Friends.FriendNames);
        // Both matches for "ada" are friends now, so the results fall back to the placeholder.
        Assert.Equal([FavoritesController.NoResultsText], w.Friends.ResultNames);

        w.Friends.RemoveUserFromFav(bob);
        Assert.Equal(["Adaline"], w.Friends.FriendNames);
        // The "ada" search is not run again: removing the friend alone brings the name back into
        // its results.
        Assert.Equal(["Adam Bob"], w.Friends.ResultNames);
        // The changes reach the service over later frames, so the stored value is read once
        // nothing is under way.
        w.Cloud.FramesUntilQuiet();
        // Friends are stored as a map from user id to name. The exact text also shows that neither
        // the removed friend nor the player's own id was left behind.
        Assert.Equal($$"""{"{{ada}}":"Adaline"}""", await w.Cloud.StoredAsync($"Users/{w.Uid}/UserFriends"));

        // A full list refuses more.
        w.Friends.friendsMax = 1;
        // Adaline already fills the single place, so this add is refused.
        w.Friends.AddUserToFav(bob, "Adam Bob");
        Assert.False(w.Friends.IsFriend(bob));
        w.Friends.friendsMax = 30;

        // After a restart: the device copy and the stored profile both hold the friend.
        Assert.True(SaveStore.TryLoad(ApplicationManager.DeviceCopyKey, DeviceProfileSerializer.Instance, out var device));
        Assert.Equal(new Dictionary<string, string> { [ada] = "Adaline" }, device!.UserFriends);
        // Clearing the friends in memory first means their return must come from the refresh and
        // not from what was still held.
        w.Cloud.State.currentUser.UserFriends = null;
        w.Cloud.State.UpdateUser();
        Assert.True(w.FramesUntil(() => w.Cloud.State.currentUser.UserFriends?.ContainsKey(ada) == true), "the stored friends did not come back");
        w.Build();
        Assert.Equal(["Adaline"], w.Friends.FriendNames);

        w.Friends.RemoveUserFromFav(ada);
        w.Cloud.FramesUntilQuiet();
        Assert.Equal([FavoritesController.NoneText], w.Friends.FriendNames);
        // Removing the last friend leaves no stored value at all, not an empty map.
        Assert.Null(await w.Cloud.StoredAsync($"Users/{w.Uid}/UserFriends"));
    }
}
