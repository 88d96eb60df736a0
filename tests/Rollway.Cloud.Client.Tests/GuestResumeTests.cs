using System.Text.Json.Nodes;
using Rollway.Cloud.Client.Tests.Support;

namespace Rollway.Cloud.Client.Tests;

/// <summary>A guest's account survives restarts of the game, so the guest's progress is not stranded.</summary>
public sealed class GuestResumeTests
{
    [Fact]
    public async Task Later_start_signs_the_same_guest_in_and_a_forgotten_guest_gets_a_new_account()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var folder = new TempFolder();

        string first;
        using (var app = Clients.For(fake.BaseUrl, folder.Path))
        {
            var guest = await app.Auth.SignInAnonymouslyAsync();
            Assert.True(guest.Success && guest.Value!.IsAnonymous);
            first = guest.Value.UserId;
            Assert.Equal(first, app.Auth.UserId);
            Assert.Equal(first, (await app.Auth.SignInAnonymouslyAsync()).Value!.UserId); // twice in one run: same guest
        }
        var file = Path.Combine(folder.Path, "guest.json");
        // Files written by earlier versions name their members so; a rename in code must not change them.
        var saved = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal(first, (string?)saved["uid"]);
        Assert.False(string.IsNullOrEmpty((string?)saved["refreshToken"]));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Next start with the service out of reach: the sign-in fails but the saved guest is kept.
        using (var offline = Clients.For(Clients.NobodyListening(), folder.Path))
            Assert.Equal(CloudErrors.Network, (await offline.Auth.SignInAnonymouslyAsync()).ErrorCode);

        using (var again = Clients.For(fake.BaseUrl, folder.Path))
        {
            var resumed = await again.Auth.SignInAnonymouslyAsync();
            Assert.Equal(first, resumed.Value?.UserId);
            Assert.NotNull(again.Auth.GuestProof(first));
            Assert.Null(again.Auth.GuestProof("someone-else"));
        }
        Assert.Equal(1, fake.Count("POST /v1/auth/anonymous"));

        // A fault of the service during the resume keeps the saved guest for the next try.
        fake.Handle = async c =>
        {
            if (c.Request.Path != "/v1/auth/refresh") return false;
            await FakeCloud.Error(c, 500, "internal", "broken");
            return true;
        };
        using (var faulty = Clients.For(fake.BaseUrl, folder.Path))
            Assert.Equal("internal", (await faulty.Auth.SignInAnonymouslyAsync()).ErrorCode);
        fake.Handle = null;
        Assert.True(File.Exists(file));

        // The service no longer knows the guest (for instance it was linked away): a new guest starts.
        fake.RefreshTokens.Clear();
        using var fresh = Clients.For(fake.BaseUrl, folder.Path);
        var replaced = await fresh.Auth.SignInAnonymouslyAsync();
        Assert.True(replaced.Success);
        Assert.NotEqual(first, replaced.Value!.UserId);

    }

    [Theory]
    [InlineData("{\"uid\":\"guest-7\",\"refreshTo", "guest-7")] // cut off mid-write
    [InlineData("{\"uid\":\"guest-7\"}", "guest-7")]              // the token is lost
    [InlineData("\u0000\u0000garbage", "")]                         // nothing left of it
    public async Task A_damaged_saved_guest_asks_for_a_new_sign_in_keeps_the_id_and_is_set_aside(string content, string uid)
    {
        await using var fake = await FakeCloud.StartAsync();
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "guest.json");
        File.WriteAllText(file, content);

        using var app = Clients.For(fake.BaseUrl, folder.Path);
        var answer = await app.Auth.SignInAnonymouslyAsync();
        Assert.Equal(CloudErrors.SavedSignInDamaged, answer.ErrorCode);
        Assert.Contains($"'{uid}'", answer.Message);
        Assert.Equal(0, fake.Count("POST /v1/auth/anonymous")); // no new account behind the player's back
        Assert.False(File.Exists(file));
        Assert.Equal(content, File.ReadAllText(file + ".bad"));

        // Asked again (the player chose to play as a new guest), a new guest is made.
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        Assert.Equal(1, fake.Count("POST /v1/auth/anonymous"));
    }

    [Fact]
    public async Task A_damaged_saved_platform_account_is_reported_as_such_and_set_aside()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "platform.json");
        File.WriteAllText(file, "{\"uid\":\"player-3\",\"refre");

        using var app = Clients.For(fake.BaseUrl, folder.Path);
        Assert.True(app.Auth.HasSavedPlatformAccount);
        var answer = await app.Auth.SignInSavedPlatformAsync();
        Assert.Equal(CloudErrors.SavedSignInDamaged, answer.ErrorCode);
        Assert.Contains("'player-3'", answer.Message);
        Assert.True(File.Exists(file + ".bad"));
        Assert.False(app.Auth.HasSavedPlatformAccount);
    }
}
