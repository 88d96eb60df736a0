using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>
/// Accounts of the cloud service: guest (anonymous) sign-in, exchange of a games-platform server auth
/// code for an account, token refresh before expiry, the current account and sign-out.
/// </summary>
public sealed class CloudAuth : IDisposable
{
    private readonly CloudTransport _transport;
    private readonly TimeProvider _time;
    private readonly SavedAccount _savedGuest;
    private readonly SavedAccount _savedPlatform;
    private readonly SemaphoreSlim _refreshGate = new(1, 1);
    private volatile AuthSession? _session;
    private volatile AuthSession? _lastGuest;

    internal CloudAuth(CloudTransport transport, TimeProvider time, string? guestFile, string? platformFile)
    {
        _transport = transport;
        _time = time;
        _savedGuest = new SavedAccount(guestFile);
        _savedPlatform = new SavedAccount(platformFile);
    }

    public CloudUser? CurrentUser => _session?.User;

    public string? UserId => _session?.User.UserId;

    public bool IsSignedIn => _session is not null;

    /// <summary>
    /// Signs in as a guest. The guest account of an earlier start on this device comes back when it still
    /// exists; a new one is made only when there is none.
    /// </summary>
    public Task<CloudResult<CloudUser>> SignInAnonymouslyAsync(CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (_session is { User.IsAnonymous: true } current)
        {
            var fresh = await GetTokenAsync(false, ct).ConfigureAwait(false);
            return fresh.Success ? CloudResult<CloudUser>.Ok(current.User) : fresh.As<CloudUser>();
        }
        // The guest of this run comes back too after another account was signed in (a link that failed).
        var saved = _savedGuest.Load() ?? (_lastGuest is { } last ? (last.User.UserId, last.RefreshToken) : null);
        // A damaged saved guest is not replaced behind the player's back: that would strand its progress.
        if (saved is null && _savedGuest.TakeDamaged() is { } lost)
            return CloudResult<CloudUser>.Fail(CloudErrors.SavedSignInDamaged,
                $"The saved sign-in of account '{lost}' is damaged; sign in again.");
        if (saved is { } guest)
        {
            var resumed = await RequestTokensAsync("v1/auth/refresh",
                new JsonObject { ["refreshToken"] = guest.RefreshToken }.ToJsonString(), anonymous: true, "", ct).ConfigureAwait(false);
            if (resumed.Success) return resumed;
            // Only a refusal of the token itself means the guest is gone; any other failure keeps it for later.
            if (resumed.Status is not (400 or 401 or 403 or 404)) return resumed;
            _savedGuest.Forget();
            _lastGuest = null;
        }
        return await RequestTokensAsync("v1/auth/anonymous", "{}", anonymous: true, "", ct).ConfigureAwait(false);
    }, ct);

    /// <summary>Exchanges a one-time server auth code of the games platform for an account.</summary>
    public Task<CloudResult<CloudUser>> SignInWithPlatformCodeAsync(string serverAuthCode, string displayName = "",
        CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (string.IsNullOrWhiteSpace(serverAuthCode))
            return CloudResult<CloudUser>.Fail(CloudErrors.InvalidArgument, "The server auth code is empty.");
        return await RequestTokensAsync("v1/auth/platform", new JsonObject { ["serverAuthCode"] = serverAuthCode }.ToJsonString(),
            anonymous: false, displayName, ct).ConfigureAwait(false);
    }, ct);

    /// <summary>A games-platform account signed in on an earlier start is saved on this device (or its
    /// saved file was found damaged, which <see cref="SignInSavedPlatformAsync"/> then reports).</summary>
    public bool HasSavedPlatformAccount => _savedPlatform.Load() is not null || _savedPlatform.HasDamaged;

    /// <summary>
    /// Signs the games-platform account of an earlier start on this device back in, with no platform sign-in:
    /// the returning player. <c>not_signed_in</c> when none is saved; a refused token (expired, the account
    /// closed) forgets it, any other failure keeps it for later.
    /// </summary>
    public Task<CloudResult<CloudUser>> SignInSavedPlatformAsync(CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (_savedPlatform.LoadWithName() is not { } saved)
            return _savedPlatform.TakeDamaged() is { } lost
                ? CloudResult<CloudUser>.Fail(CloudErrors.SavedSignInDamaged, $"The saved sign-in of account '{lost}' is damaged; sign in again.")
                : CloudResult<CloudUser>.Fail(CloudErrors.NotSignedIn, "No games-platform account is saved on this device.");
        var resumed = await RequestTokensAsync("v1/auth/refresh",
            new JsonObject { ["refreshToken"] = saved.RefreshToken }.ToJsonString(), anonymous: false, saved.DisplayName, ct).ConfigureAwait(false);
        if (!resumed.Success && resumed.Status is 400 or 401 or 403 or 404) _savedPlatform.Forget();
        return resumed;
    }, ct);

    /// <summary>Gets a new id token now, whatever the old one's expiry.</summary>
    public Task<CloudResult> RefreshAsync(CancellationToken ct = default) => Offload.Run(async () =>
        CloudResult.From(await GetTokenAsync(true, ct).ConfigureAwait(false)), ct);

    /// <summary>Forgets the account on this device, including the saved guest and games-platform accounts.</summary>
    public void SignOut()
    {
        _session = null;
        _lastGuest = null;
        _savedGuest.Forget();
        _savedPlatform.Forget();
    }

    public void Dispose() => _refreshGate.Dispose();

    /// <summary>
    /// Proof that this device holds the guest account <paramref name="guestId"/>, which the service asks for
    /// before it moves that guest's progress to another account. Null when this device never held it.
    /// </summary>
    public string? GuestProof(string guestId)
    {
        if (string.IsNullOrEmpty(guestId)) return null;
        if (_lastGuest is { } guest && guest.User.UserId == guestId) return guest.RefreshToken;
        return _savedGuest.Load() is { } saved && saved.Uid == guestId ? saved.RefreshToken : null;
    }

    /// <summary>A valid id token, refreshed first when it is about to expire or when <paramref name="force"/> is set.</summary>
    internal async Task<CloudResult<string>> GetTokenAsync(bool force, CancellationToken ct)
    {
        var session = _session;
        if (session is null) return CloudResult<string>.Fail(CloudErrors.NotSignedIn, "No player is signed in.");
        if (!force && !session.NeedsRefresh(_time.GetUtcNow())) return CloudResult<string>.Ok(session.IdToken);

        await _refreshGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Another caller may have refreshed while this one waited at the gate.
            var latest = _session;
            if (latest is null) return CloudResult<string>.Fail(CloudErrors.NotSignedIn, "No player is signed in.");
            if (!ReferenceEquals(latest, session) && !latest.NeedsRefresh(_time.GetUtcNow()))
                return CloudResult<string>.Ok(latest.IdToken);
            var refreshed = await RequestTokensAsync("v1/auth/refresh",
                new JsonObject { ["refreshToken"] = latest.RefreshToken }.ToJsonString(),
                latest.User.IsAnonymous, latest.User.DisplayName, ct).ConfigureAwait(false);
            if (!refreshed.Success) return refreshed.As<string>();
            return CloudResult<string>.Ok(_session!.IdToken);
        }
        finally { _refreshGate.Release(); }
    }

    private async Task<CloudResult<CloudUser>> RequestTokensAsync(string endpoint, string body, bool anonymous,
        string displayName, CancellationToken ct)
    {
        var reply = await _transport.SendJsonAsync(HttpMethod.Post, endpoint, body, Access.None, ct).ConfigureAwait(false);
        if (!reply.Success) return reply.As<CloudUser>();
        var json = reply.Value;
        var uid = Text(json, "uid");
        var idToken = Text(json, "idToken");
        var refreshToken = Text(json, "refreshToken");
        var expiresIn = Seconds(json, "expiresIn");
        if (uid is null || idToken is null || refreshToken is null || expiresIn is not > 0)
            return CloudResult<CloudUser>.Fail(CloudErrors.BadResponse, "The sign-in answer lacks the account or its tokens.");

        var isNew = json.TryGetProperty("isNew", out var n) && n.ValueKind == JsonValueKind.True;
        var name = Text(json, "displayName") ?? displayName;
        var user = new CloudUser(uid, name, anonymous, isNew);
        var now = _time.GetUtcNow();
        var session = new AuthSession(user, idToken, refreshToken, now, now.AddSeconds(expiresIn.Value));
        _session = session;
        if (anonymous)
        {
            _lastGuest = session;
            _savedGuest.Save(uid, refreshToken);
        }
        else _savedPlatform.Save(uid, refreshToken, name);
        return CloudResult<CloudUser>.Ok(user);
    }

    private static string? Text(JsonElement json, string name) =>
        json.ValueKind == JsonValueKind.Object && json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && v.GetString() is { Length: > 0 } s ? s : null;

    private static double? Seconds(JsonElement json, string name)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(),
                System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return d;
        return null;
    }
}
