/*
 * Makes random ids and secrets from the cryptographic generator, and the hash and URL-friendly
 * text forms used with them.
 */
using System.Security.Cryptography;

namespace Rollway.Cloud.Accounts;

/// <summary>Random ids and secrets.</summary>
public static class Ids
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// 28 picks from 62 characters, about 166 bits.
    /// </summary>
    public static string NewUid() => RandomNumberGenerator.GetString(Alphabet, 28);

    /// <summary>
    /// Unpadded: 24 bytes become 32 characters.
    /// </summary>
    public static string NewSecret(int bytes = 32) => Base64Url.Encode(RandomNumberGenerator.GetBytes(bytes));

    public static string Sha256(string text) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}

public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    /// <summary>
    /// Malformed text gives null, so callers need not catch.
    /// </summary>
    public static byte[]? TryDecode(string text)
    {
        try { return System.Buffers.Text.Base64Url.DecodeFromChars(text); }
        catch (FormatException) { return null; }
    }
}
