/*
 * Creates and signs in accounts and turns bearer tokens into callers. A guest gets tokens at once;
 * a platform player first trades name and password for a short-lived code, which
 * PlatformExchangeAsync swaps for tokens, making the cloud account on first use. Both ways, and a
 * refresh, end in Tokens, whose id token Authenticate later accepts. Refusals are thrown as
 * CloudException, and the two limiters are asked before the costly or lasting work they guard.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Accounts;

/// <summary>Guest accounts, the games-platform stand-in, code exchange, bearer tokens.</summary>
public sealed class AccountService(ICloudStore store, TokenSigner signer, Hosting.CloudOptions options, PasswordGuessLimit guesses, AccountCreationLimit creations)
{
    /// <summary>
    /// Whole Unix seconds, the unit of token and auth code expiry alike.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    readonly VerifiedTokens _verified = new();

    /// <summary>The id tokens whose signature this process has checked already.</summary>
    public VerifiedTokens Verified => _verified;

    /// <param name="address">The caller's address, for the limit on new accounts.</param>
    public async Task<JsonObject> AnonymousAsync(string address, CancellationToken ct)
    {
        // Throws when the address is over its limit, so it must come before the account is stored.
        creations.TakeGuest(address);
        var uid = Ids.NewUid();
        await store.CreateAccountAsync(new Account(uid, Account.Anonymous, null, Now, false), ct);
        return Tokens(uid);
    }

    public async Task<JsonObject> RefreshAsync(string refreshToken, CancellationToken ct)
    {
        var check = signer.Verify(refreshToken, TokenSigner.RefreshKind, Now);
        if (check.Status == TokenStatus.Expired) throw CloudException.Unauthenticated("token_expired", "The refresh token has expired; sign in again.");
        if (check.Status != TokenStatus.Valid) throw CloudException.Unauthenticated("invalid_token", "The refresh token is not valid.");
        // A valid signature is not enough: the account is read again, so closing it ends refreshes
        // even while the token has time left.
        var account = await store.GetAccountAsync(check.Claims!.Uid, ct);
        if (account is null || account.Closed) throw CloudException.Unauthenticated("invalid_token", "The account no longer exists.");
        return Tokens(account.Uid);
    }

    /// <param name="create">true: only a new player (a name in use is refused); false: only an existing one
    /// (an unknown name is refused like a wrong password, so names are not probed); null: either.</param>
    /// <param name="address">The caller's address, for the limit on new accounts.</param>
    public async Task<JsonObject> PlatformSignInAsync(string name, string password, bool? create, string address, CancellationToken ct)
    {
        name = name.Trim();
        if (name.Length is < 1 or > 32 || name.Any(char.IsControl)) throw CloudException.Argument("The name must have 1 to 32 characters.");
        if (password.Length is < 6 or > 128) throw CloudException.Argument("The password must have 6 to 128 characters.");
        // Player lookup and both per-name limits use this key, so "Ann" and "ann" are one player;
        // the display name keeps its case.
        var key = name.ToLowerInvariant();
        var player = await store.GetPlatformPlayerAsync(key, ct);
        // Asking for a name (taken or not) counts as a try to make it; signing in to one that exists does not.
        if (create == true || (player is null && create is null)) creations.TakePlatformName(address, key);
        if (player is not null && create == true) throw NameTaken();
        // Comes before any hashing, so a name over its limit costs no key derivation. The right
        // password is also refused until the wait is over.
        if (guesses.Wait(key) is { } wait) throw TooManyGuesses(wait);
        if (player is null && create == false) throw Wrong(key);
        if (player is null)
        {
            var (salt, hash) = PasswordHasher.Hash(password);
            // The new player has no cloud account yet; the first code exchange binds one.
            var fresh = new PlatformPlayer(key, "p-" + Ids.NewUid(), name, salt, hash, PasswordHasher.Iterations, null);
            var made = await store.CreatePlatformPlayerAsync(fresh, ct);
            if (!made && create == true) throw NameTaken(); // taken by a sign-in at the same moment
            // With create null, losing the race to another sign-in is no error: the winner's
            // record is loaded, and the password must match it below.
            player = made ? fresh : await store.GetPlatformPlayerAsync(key, ct);
            if (player is null) throw new InvalidOperationException("platform player vanished");
        }
        if (!PasswordHasher.Verify(password, player.Salt, player.Hash, player.Iterations))
            throw Wrong(key);
        if (player.Iterations < PasswordHasher.Iterations)
        {
            // Hashed at an older, cheaper count: the password is at hand now, so it is hashed again.
            var (salt, hash) = PasswordHasher.Hash(password);
            await store.UpdatePlatformPasswordAsync(key, player.Hash, salt, hash, PasswordHasher.Iterations, ct);
        }
        // The caller gets the plain code, while the store gets only its hash and expiry.
        var code = Ids.NewSecret(24);
        await store.AddAuthCodeAsync(Ids.Sha256(code), player.PlayerId, Now + (long)options.AuthCodeLifetime.TotalSeconds, ct);
        return new JsonObject { ["serverAuthCode"] = code, ["playerId"] = player.PlayerId, ["displayName"] = player.DisplayName };
    }

    /// <summary>
    /// Counts the failure and returns the exception for the caller to throw. Unknown names pass
    /// through here too, so they use up guesses and get the same answer as a wrong password.
    /// </summary>
    CloudException Wrong(string key)
    {
        guesses.Wrong(key);
        return WrongCredentials();
    }

    static CloudException TooManyGuesses(TimeSpan wait) =>
        new(429, "too_many_requests", "Too many wrong passwords for this name; try again in a minute.") { RetryAfter = wait };

    static CloudException WrongCredentials() => CloudException.Unauthenticated("invalid_credentials", "The name or the password is wrong.");

    static CloudException NameTaken() => new(409, "name_taken", "This player name is taken.");

    public async Task<JsonObject> PlatformExchangeAsync(string code, CancellationToken ct)
    {
        if (code.Length is 0 or > 256) throw CloudException.Unauthenticated("invalid_code", "The server auth code is not valid.");
        // Looks the code up by the same hash that sign-in stored.
        var playerId = await store.TakeAuthCodeAsync(Ids.Sha256(code), Now, ct)
            ?? throw CloudException.Unauthenticated("invalid_code", "The server auth code is unknown, used or expired.");
        var player = await store.GetPlatformPlayerByIdAsync(playerId, ct) ?? throw CloudException.Unauthenticated("invalid_code", "The platform player is gone.");
        var isNew = false;
        var uid = player.Uid;
        if (uid is null)
        {
            // Two first exchanges for one player may run at once, each with its own candidate. The
            // account is stored before binding, so a bound uid has an account behind it. Binding
            // returns the uid that won; the loser closes its candidate, answers with the winner's
            // uid and reports isNew false.
            var candidate = Ids.NewUid();
            await store.CreateAccountAsync(new Account(candidate, Account.Platform, playerId, Now, false), ct);
            uid = await store.BindPlatformAccountAsync(playerId, candidate, ct);
            isNew = uid == candidate;
            if (!isNew) await store.CloseAccountAsync(candidate, ct);
        }
        var answer = Tokens(uid);
        answer["isNew"] = isNew;
        answer["displayName"] = player.DisplayName;
        return answer;
    }

    public JsonObject Tokens(string uid)
    {
        // Both expiries count from this one reading; expiresIn covers the id token only. The
        // random nonce keeps the claims of two tokens made for one account in the same second
        // apart.
        var now = Now;
        var life = (long)options.TokenLifetime.TotalSeconds;
        var id = signer.Sign(new TokenClaims(uid, TokenSigner.IdKind, now + life, now, Nonce: Ids.NewSecret(6)));
        var refresh = signer.Sign(new TokenClaims(uid, TokenSigner.RefreshKind, now + (long)options.RefreshLifetime.TotalSeconds, now, Nonce: Ids.NewSecret(6)));
        return new JsonObject { ["uid"] = uid, ["idToken"] = id, ["refreshToken"] = refresh, ["expiresIn"] = life };
    }

    public Caller Authenticate(HttpContext context)
    {
        // Trimming turns "Bearer " with nothing after it into "Bearer", which then counts as a
        // missing token, not a malformed one.
        var header = context.Request.Headers.Authorization.ToString().Trim();
        if (string.IsNullOrEmpty(header) || header.Equals("Bearer", StringComparison.OrdinalIgnoreCase)) throw CloudException.Unauthenticated("unauthenticated", "Sign in first: no bearer token.");
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) throw CloudException.Unauthenticated("invalid_token", "The authorization is not a bearer token.");
        var token = header.AsSpan(7).Trim();
        var now = Now;
        // A token checked earlier skips the signature check; the time is passed along because it
        // may have expired since.
        if (_verified.TryGet(token, now, out var known)) return new Caller(known.Uid);
        var text = token.ToString();
        var check = signer.Verify(text, TokenSigner.IdKind, now);
        // Only valid tokens are kept, so a refused one is verified afresh each time.
        if (check.Status == TokenStatus.Valid) _verified.Keep(text, check.Claims!);
        return check.Status switch
        {
            TokenStatus.Valid => new Caller(check.Claims!.Uid),
            TokenStatus.Expired => throw CloudException.Unauthenticated("token_expired", "The token has expired; refresh it."),
            _ => throw CloudException.Unauthenticated("invalid_token", "The token is not valid."),
        };
    }

    /// <summary>Proof that the caller holds a guest account: its refresh or id token.</summary>
    public async Task<bool> ProvesAnonymousAsync(string token, string uid, CancellationToken ct)
    {
        var ok = false;
        // Verify checks for one kind at a time, so the token is tried as both. It must also name
        // this uid, or anyone's token would prove any guest.
        foreach (var kind in new[] { TokenSigner.RefreshKind, TokenSigner.IdKind })
        {
            var check = signer.Verify(token, kind, Now);
            if (check.Status == TokenStatus.Valid && check.Claims!.Uid == uid) ok = true;
        }
        if (!ok) return false;
        // Read only after the token has matched; a closed or platform account proves nothing.
        var account = await store.GetAccountAsync(uid, ct);
        return account is { Kind: Account.Anonymous, Closed: false };
    }
}
