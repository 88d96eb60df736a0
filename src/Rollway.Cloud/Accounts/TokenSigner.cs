/*
 * Issues signed claims and checks them when they come back, so a token carries its own data. Sign
 * and Verify both use Mac over the encoded body text, not the JSON, so Verify compares signatures
 * before it decodes or parses the body. Verify answers with a TokenCheck, whose status a caller
 * must look at before relying on the claims, because an expired token brings its claims along too.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Rollway.Cloud.Accounts;

/// <summary>
/// Signed tokens: "rw1." + base64url(claims) + "." + base64url(HMAC-SHA256). The kind is part of
/// the signed claims, so an id token never passes as a refresh token or a receipt.
/// </summary>
public sealed class TokenSigner(byte[] key)
{
    public const string IdKind = "id";
    public const string RefreshKind = "refresh";
    public const string ReceiptKind = "receipt";
    /// <summary>Handed out with a rewarded ad: the ad's id and when it started.</summary>
    public const string AdViewKind = "adview";
    /// <summary>Handed out once the rewarded ad ran its full duration; pays the ad reward once.</summary>
    public const string AdRewardKind = "adreward";
    const string Prefix = "rw1.";

    /// <summary>
    /// The prefix stays outside the signature; Verify compares it as plain text instead.
    /// </summary>
    public string Sign(TokenClaims claims)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(claims, TokenJson.Default.TokenClaims);
        var body = Base64Url.Encode(payload);
        return Prefix + body + "." + Base64Url.Encode(Mac(body));
    }

    public TokenCheck Verify(string? token, string kind, long now)
    {
        // The length limit comes first, so no oversized input is hashed or decoded.
        if (string.IsNullOrEmpty(token) || token.Length > 4096 || !token.StartsWith(Prefix, StringComparison.Ordinal)) return TokenCheck.Invalid;
        var rest = token[Prefix.Length..];
        var dot = rest.IndexOf('.');
        // An empty body is refused here, as is a token without a second dot.
        if (dot <= 0) return TokenCheck.Invalid;
        var body = rest[..dot];
        var sig = Base64Url.TryDecode(rest[(dot + 1)..]);
        // FixedTimeEquals takes the same time wherever the first difference lies, and answers
        // false when the lengths differ.
        if (sig is null || !CryptographicOperations.FixedTimeEquals(sig, Mac(body))) return TokenCheck.Invalid;
        var payload = Base64Url.TryDecode(body);
        if (payload is null) return TokenCheck.Invalid;
        TokenClaims? claims;
        try { claims = JsonSerializer.Deserialize(payload, TokenJson.Default.TokenClaims); }
        catch (JsonException) { return TokenCheck.Invalid; }
        // The caller names the kind it expects, so a correctly signed token of another kind ends
        // up as Invalid, not as Expired.
        if (claims is null || claims.Kind != kind || string.IsNullOrEmpty(claims.Uid)) return TokenCheck.Invalid;
        // A token is still valid in the very moment it expires: with Expires 100, now 100 passes
        // and now 101 is expired.
        if (claims.Expires < now) return new TokenCheck(TokenStatus.Expired, claims);
        return new TokenCheck(TokenStatus.Valid, claims);
    }

    byte[] Mac(string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
}

public sealed record TokenClaims(
    [property: System.Text.Json.Serialization.JsonPropertyName("u")] string Uid,
    [property: System.Text.Json.Serialization.JsonPropertyName("k")] string Kind,
    [property: System.Text.Json.Serialization.JsonPropertyName("e")] long Expires,
    [property: System.Text.Json.Serialization.JsonPropertyName("i")] long IssuedAt,
    [property: System.Text.Json.Serialization.JsonPropertyName("p")] string? Product = null,
    [property: System.Text.Json.Serialization.JsonPropertyName("n")] string? Nonce = null);

public enum TokenStatus { Invalid, Expired, Valid }

/// <summary>
/// Claims is null for Invalid and filled in for both Expired and Valid.
/// </summary>
public readonly record struct TokenCheck(TokenStatus Status, TokenClaims? Claims)
{
    public static readonly TokenCheck Invalid = new(TokenStatus.Invalid, null);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(TokenClaims))]
internal partial class TokenJson : System.Text.Json.Serialization.JsonSerializerContext;
