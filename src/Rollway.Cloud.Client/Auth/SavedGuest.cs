using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollway.Cloud.Client;

/// <summary>
/// Keeps the guest account's refresh token on disk so a later start signs the same guest in again
/// instead of making a new account and stranding the guest's progress. The file is readable only by
/// the player's own system account.
/// </summary>
internal sealed class SavedGuest(string? file)
{
    // The file's member names stay as they were written by earlier starts.
    private sealed record Stored([property: JsonPropertyName("uid")] string Uid,
        [property: JsonPropertyName("refreshToken")] string RefreshToken);

    public (string Uid, string RefreshToken)? Load()
    {
        if (file is null || !File.Exists(file)) return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(file));
            if (stored is null || string.IsNullOrEmpty(stored.Uid) || string.IsNullOrEmpty(stored.RefreshToken)) return null;
            return (stored.Uid, stored.RefreshToken);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return null; // a damaged file only costs the guest resume
        }
    }

    public void Save(string uid, string refreshToken)
    {
        if (file is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, new Stored(uid, refreshToken));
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
