using Rollway.Cloud.Http;

namespace Rollway.Cloud.Files;

/// <summary>Objects by path under one folder: runs and avatars. Writes are atomic (temp file + rename).</summary>
public sealed class FileStore
{
    public const int MaxObjectBytes = 256 * 1024;
    readonly string _root;

    public FileStore(string root)
    {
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
            if (p.Length is 0 or > 128 || p[0] == '.' || !p.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                throw CloudException.BadRequest("invalid_path", "A file path segment is empty or holds a character other than letters, digits, '.', '_' and '-'.");
        }
        return parts;
    }

    string Resolve(string[] segments)
    {
        var full = Path.GetFullPath(Path.Combine([_root, .. segments]));
        // Belt and braces: the segment rules already keep paths inside the root.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw CloudException.BadRequest("invalid_path", "The path leaves the store.");
        return full;
    }

    public async Task PutAsync(string[] segments, byte[] bytes, CancellationToken ct)
    {
        var target = Resolve(segments);
        try
        {
            if (Directory.Exists(target)) throw CloudException.BadRequest("invalid_path", "A folder exists at this path.");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            await File.WriteAllBytesAsync(temp, bytes, ct);
            File.Move(temp, target, overwrite: true);
        }
        catch (IOException)
        {
            throw CloudException.BadRequest("invalid_path", "The path clashes with an existing object.");
        }
    }

    public async Task<byte[]?> GetAsync(string[] segments, CancellationToken ct)
    {
        var target = Resolve(segments);
        if (!File.Exists(target)) return null;
        try { return await File.ReadAllBytesAsync(target, ct); }
        catch (FileNotFoundException) { return null; }
    }

    public bool Exists(string[] segments) => File.Exists(Resolve(segments));

    public void Delete(string[] segments)
    {
        var target = Resolve(segments);
        if (File.Exists(target)) File.Delete(target);
        else if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
    }

    /// <summary>Moves every object of one folder into another; objects already at the target stay.</summary>
    public void MoveFolder(string[] from, string[] to)
    {
        var source = Resolve(from);
        var target = Resolve(to);
        if (!Directory.Exists(source)) return;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(target, Path.GetRelativePath(source, file));
            if (File.Exists(dest)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Move(file, dest);
        }
        Directory.Delete(source, recursive: true);
    }
}
