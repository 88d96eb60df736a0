using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Rollway.Cloud.Client;

/// <summary>
/// Keeps an account's refresh token on disk so a later start signs the same player in again: the guest
/// (instead of making a new account and stranding the guest's progress) or the games-platform account
/// (the returning player, without the platform's password, which is never stored). The file is readable
/// only by the player's own system account.
/// </summary>
internal sealed class SavedAccount(string? file)
{
    // The file's member names stay as they were written by earlier starts.
    internal sealed record Stored([property: JsonPropertyName("uid")] string Uid,
        [property: JsonPropertyName("refreshToken")] string RefreshToken,
        [property: JsonPropertyName("displayName"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? DisplayName = null);

    private string? _damagedUid;

    public (string Uid, string RefreshToken)? Load() => LoadWithName() is { } s ? (s.Uid, s.RefreshToken) : null;

    public (string Uid, string RefreshToken, string DisplayName)? LoadWithName()
    {
        if (file is null || !File.Exists(file)) return null;
        try
        {
            var text = File.ReadAllText(file);
            Stored? stored = null;
            try { stored = JsonSerializer.Deserialize(text, SavedAccountJson.Default.Stored); }
            catch (JsonException) { }
            if (stored is null || string.IsNullOrEmpty(stored.Uid) || string.IsNullOrEmpty(stored.RefreshToken))
            {
                SetAside(text);
                return null;
            }
            return (stored.Uid, stored.RefreshToken, stored.DisplayName ?? "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null; // an unreadable file only costs this resume; it stays for the next start
        }
    }

    /// <summary>
    /// The account id of a saved file found damaged since the last call ("" when even the id is lost), or
    /// null. Asked once: the caller asks the player to sign in again rather than silently making a new account.
    /// </summary>
    public bool HasDamaged => _damagedUid is not null;

    public string? TakeDamaged()
    {
        var uid = _damagedUid;
        _damagedUid = null;
        return uid;
    }

    // The damaged file is kept beside as ".bad" for a look later, and the account id saved from it if it can be.
    private void SetAside(string text)
    {
        _damagedUid = Regex.Match(text, "\"uid\"\\s*:\\s*\"([A-Za-z0-9_-]{1,128})\"") is { Success: true } m ? m.Groups[1].Value : "";
        try { File.Move(file!, file + ".bad", overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Save(string uid, string refreshToken, string? displayName = null)
    {
        if (file is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, new Stored(uid, refreshToken, string.IsNullOrEmpty(displayName) ? null : displayName),
                    SavedAccountJson.Default.Stored);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Forget()
    {
        if (file is null) return;
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

[JsonSerializable(typeof(SavedAccount.Stored))]
internal sealed partial class SavedAccountJson : JsonSerializerContext;
