/*
 * Stores objects as plain files under one root folder, with each path given as an array of
 * segments. Public operations turn segments into a full path through Resolve, which refuses
 * anything outside the root, and then work on the file system directly. A write checks the
 * player's quota, fills a temp file beside the target and renames it into place, so a reader sees
 * the old bytes or the new ones. The ".tmp" suffix ties the code together: PutAsync creates such
 * names, and the quota count and folder moves skip them.
 */
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Files;

/// <summary>
/// Objects by path under one folder: runs and avatars. Writes are atomic (temp file + rename), stay
/// within a quota per player folder, and a full disk is answered as such with nothing left behind.
/// </summary>
public sealed class FileStore : IFileStore
{
    public const int MaxObjectBytes = 256 * 1024;

    /// <summary>What one player's folder may hold: a run of every level and the avatar, with room to spare.</summary>
    public const long PlayerQuotaBytes = 8L * 1024 * 1024;

    readonly string _root;

    /// <summary>Writes one file; tests replace it to play a full disk.</summary>
    internal Func<string, byte[], CancellationToken, Task> WriteFile { get; set; } = (path, bytes, ct) => File.WriteAllBytesAsync(path, bytes, ct);

    public FileStore(string root)
    {
        // Made absolute once, because Resolve compares full paths against this prefix.
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
    }

    /// <summary>Path segments for the file system: letters, digits, '.', '_' and '-', never starting with '.'.</summary>
    public static string[] ParsePath(string? raw)
    {
        if (string.IsNullOrEmpty(raw) || raw.Length > 512) throw CloudException.BadRequest("invalid_path", "The file path is empty or too long.");
        var parts = raw.Split('/');
        if (parts.Length > 8) throw CloudException.BadRequest("invalid_path", "The file path is too deep.");
        foreach (var p in parts)
        {
            // The length test comes first, so p[0] is read only on a non-empty segment. A leading,
            // trailing or double slash gives an empty segment and is refused, and the leading-dot
            // rule refuses "." and "..".
            if (p.Length is 0 or > 128 || p[0] == '.' || !p.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                throw CloudException.BadRequest("invalid_path", "A file path segment is empty or holds a character other than letters, digits, '.', '_' and '-'.");
        }
        return parts;
    }

    string Resolve(string[] segments)
    {
        // GetFullPath collapses any ".." before the prefix test. The test includes the separator,
        // so with root "/data/files" a path in "/data/files2" does not pass.
        var full = Path.GetFullPath(Path.Combine([_root, .. segments]));
        // Belt and braces: the segment rules already keep paths inside the root.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw CloudException.BadRequest("invalid_path", "The path leaves the store.");
        return full;
    }

    /// <summary>
    /// The first two segments name the player's folder, the unit that PutAsync counts against the
    /// quota and that account linking moves as a whole.
    /// </summary>
    public static string[] RunPath(string uid, string levelId) => ["users", uid, "levels", levelId];

    public static string[] AvatarPath(string uid) => ["users", uid, "images", "avatar.png"];

    /// <summary>The folder is outside any transaction: the object is written at once.</summary>
    public Task PutAsync(string[] segments, byte[] bytes, Data.TreeSession? unitOfWork, CancellationToken ct) => PutAsync(segments, bytes, ct);

    public async Task PutAsync(string[] segments, byte[] bytes, CancellationToken ct)
    {
        var target = Resolve(segments);
        if (Directory.Exists(target)) throw CloudException.BadRequest("invalid_path", "A folder exists at this path.");
        if (segments.Length >= 2 && segments[0] == "users")
        {
            // The object being replaced is left out of the sum, so an overwrite counts only its
            // new size. With 8,000,000 bytes in other files, up to 388,608 more fit under the
            // limit of 8,388,608.
            var used = FolderBytes(Resolve(segments[..2]), except: target);
            if (used + bytes.Length > PlayerQuotaBytes)
                throw new CloudException(413, "quota_exceeded", $"A player's files may take at most {PlayerQuotaBytes} bytes.");
        }
        // The temp file lies in the target's own folder, so the move is a rename within one
        // volume. The GUID keeps two writers of the same object from sharing a temp file.
        var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await WriteFile(temp, bytes, ct);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // Clean up before any rethrow, so a cancelled or failed write leaves no partial file.
            // Past the cancellation check the filter leaves only IOException, which makes the cast
            // below valid.
            TryDelete(temp);
            if (e is OperationCanceledException) throw;
            if (IsDiskFull((IOException)e)) throw new CloudException(507, "insufficient_storage", "The file store is full; nothing was stored.");
            // Other I/O errors are answered as a clash, for example when a parent segment is
            // already a file and its folder cannot be created.
            throw CloudException.BadRequest("invalid_path", "The path clashes with an existing object.");
        }
    }

    /// <summary>No space left (ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows).</summary>
    public static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 39 or 112;

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Sums file sizes at every depth. The except path must come from Resolve like the folder,
    /// since the two are compared as plain strings.
    /// </summary>
    static long FolderBytes(string folder, string except)
    {
        if (!Directory.Exists(folder)) return 0;
        long total = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (file == except || file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            // A file deleted between listing and measuring counts as nothing.
            try { total += new FileInfo(file).Length; } catch (FileNotFoundException) { }
        }
        return total;
    }

    public async Task<byte[]?> GetAsync(string[] segments, CancellationToken ct)
    {
        var target = Resolve(segments);
        if (!File.Exists(target)) return null;
        // The file can vanish after the Exists check, and that is answered as missing too.
        try { return await File.ReadAllBytesAsync(target, ct); }
        catch (FileNotFoundException) { return null; }
    }

    public Task<bool> ExistsAsync(string[] segments, CancellationToken ct) => Task.FromResult(File.Exists(Resolve(segments)));

    public Task DeleteAsync(string[] segments, CancellationToken ct)
    {
        var target = Resolve(segments);
        if (File.Exists(target)) File.Delete(target);
        else if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        return Task.CompletedTask;
    }

    public Task MoveAsync(string[] source, string[] target, CancellationToken ct)
    {
        Move(source, target);
        return Task.CompletedTask;
    }

    void Move(string[] from, string[] to)
    {
        var source = Resolve(from);
        if (!File.Exists(source)) return;
        var target = Resolve(to);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Move(source, target, overwrite: true);
    }

    public Task MoveFolderAsync(string[] source, string[] target, CancellationToken ct)
    {
        MoveFolder(source, target);
        return Task.CompletedTask;
    }

    void MoveFolder(string[] from, string[] to)
    {
        var source = Resolve(from);
        var target = Resolve(to);
        if (!Directory.Exists(source)) return;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // A temp file belongs to a write that has not been renamed, so it is not carried over.
            if (file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(target, Path.GetRelativePath(source, file));
            // The target's own object wins. The source copy stays behind and goes with the folder
            // delete below.
            if (File.Exists(dest)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Move(file, dest);
        }
        Directory.Delete(source, recursive: true);
    }
}
