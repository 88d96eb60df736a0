using System.Collections.Concurrent;

namespace Rollway.Cloud.Accounts;

/// <summary>
/// Id tokens this process has already checked, with their claims: a signed token never changes, so a
/// player's next read needs no second signature check. An entry is only good until the token's own
/// expiry, and the set starts over once it holds a few thousand tokens. What a token proves is all it
/// keeps: whether the account is still open is asked of the store as before.
/// </summary>
public sealed class VerifiedTokens
{
    public const int MaxTokens = 4096;

    readonly ConcurrentDictionary<string, TokenClaims> _claims = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, TokenClaims>.AlternateLookup<ReadOnlySpan<char>> _byText;

    public VerifiedTokens() => _byText = _claims.GetAlternateLookup<ReadOnlySpan<char>>();

    public int Count => _claims.Count;

    /// <summary>The claims of a token verified before that has not expired by <paramref name="now"/>.</summary>
    public bool TryGet(ReadOnlySpan<char> token, long now, out TokenClaims claims)
    {
        if (!_byText.TryGetValue(token, out claims!)) return false;
        if (claims.Expires >= now) return true;
        _byText.TryRemove(token, out _);
        return false;
    }

    public void Keep(string token, TokenClaims claims)
    {
        if (_claims.Count >= MaxTokens) _claims.Clear();
        _claims[token] = claims;
    }
}
