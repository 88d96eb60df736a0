/*
 * Turns slash-separated text into an immutable list of segments that the data layer uses to
 * address nodes. Parse, Of and Child run each new segment through CheckKey and report bad input as
 * a bad request, while Prefix reuses segments already checked. Comparisons are ordinal and go
 * segment by segment.
 */
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Data;

/// <summary>A checked slash-separated path into the tree (never the root).</summary>
public sealed class TreePath
{
    public const int MaxLength = 512;
    public const int MaxSegments = 16;
    public const int MaxSegmentLength = 128;

    public IReadOnlyList<string> Segments { get; }

    TreePath(string[] segments) => Segments = segments;

    public int Length => Segments.Count;
    public string this[int i] => Segments[i];
    public string Top => Segments[0];
    public bool IsPrivate => Top.StartsWith('_');

    public override string ToString() => string.Join('/', Segments);

    public static TreePath Parse(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) throw CloudException.BadRequest("invalid_path", "The path is empty.");
        if (raw.Length > MaxLength) throw CloudException.BadRequest("invalid_path", "The path is too long.");
        var parts = raw.Split('/');
        if (parts.Length > MaxSegments) throw CloudException.BadRequest("invalid_path", "The path has too many segments.");
        // Split keeps empty parts, so a leading, trailing or doubled slash fails here: a//b yields
        // an empty middle segment.
        foreach (var p in parts) CheckKey(p);
        return new TreePath(parts);
    }

    /// <summary>
    /// Takes one key per argument; a slash inside one is refused, whereas Child splits on it.
    /// </summary>
    public static TreePath Of(params string[] segments)
    {
        foreach (var s in segments) CheckKey(s);
        return new TreePath(segments);
    }

    public TreePath Child(string keyOrPath)
    {
        var extra = keyOrPath.Split('/');
        if (Segments.Count + extra.Length > MaxSegments) throw CloudException.BadRequest("invalid_path", "The path has too many segments.");
        foreach (var s in extra) CheckKey(s);
        return new TreePath([.. Segments, .. extra]);
    }

    /// <summary>
    /// A count above the length returns the whole path; with 0 the result has no segments and Top
    /// would throw.
    /// </summary>
    public TreePath Prefix(int count) => new(Segments.Take(count).ToArray());

    /// <summary>
    /// Whole segments are compared, so a/bc does not start with a/b, while a path does start with
    /// itself.
    /// </summary>
    public bool StartsWith(TreePath other)
    {
        if (other.Length > Length) return false;
        for (var i = 0; i < other.Length; i++) if (!string.Equals(Segments[i], other[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>True when one path lies on the other's branch (a change of either touches both).</summary>
    public bool Overlaps(TreePath other) => StartsWith(other) || other.StartsWith(this);

    public static bool IsValidKey(string key)
    {
        if (key.Length == 0 || key.Length > MaxSegmentLength || key is "." or "..") return false;
        foreach (var c in key)
        {
            // Barring the slash lets ToString and Parse round-trip, and barring the dollar sign
            // keeps a key from equaling TreeQuery.ByKey.
            if (char.IsControl(c) || c is '/' or '\\' or '#' or '$' or '[' or ']' or '?') return false;
        }
        return true;
    }

    public static void CheckKey(string key)
    {
        if (!IsValidKey(key)) throw CloudException.BadRequest("invalid_path", "A path segment or key is empty, too long, '.', '..' or holds a forbidden character.");
    }
}
