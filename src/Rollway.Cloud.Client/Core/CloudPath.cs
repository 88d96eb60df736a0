namespace Rollway.Cloud.Client;

/// <summary>
/// Checks and joins slash-separated paths of the tree database and the file store.
/// The service checks them again; checking here gives a clear error before anything is sent.
/// </summary>
public static class CloudPath
{
    public const int MaxLength = 512;
    public const int MaxSegments = 16;
    public const int MaxSegmentLength = 128;

    // Characters the service gives a meaning of its own in keys (queries, private nodes, URLs).
    private const string Reserved = "\\#$[]?";

    /// <summary>Returns null when the path is acceptable, otherwise the reason. The empty path is the root.</summary>
    public static string? Problem(string? path)
    {
        if (path is null) return "The path is missing.";
        if (path.Length == 0) return null;
        if (path.Length > MaxLength) return $"The path is longer than {MaxLength} characters.";
        var segments = path.Split('/');
        if (segments.Length > MaxSegments) return $"The path has more than {MaxSegments} segments.";
        foreach (var segment in segments)
        {
            var problem = SegmentProblem(segment);
            if (problem is not null) return problem;
        }
        return null;
    }

    /// <summary>Returns null when one key (no slashes) is acceptable, otherwise the reason.</summary>
    public static string? SegmentProblem(string segment)
    {
        if (segment.Length == 0) return "The path has an empty segment.";
        if (segment is "." or "..") return "The path may not contain \".\" or \"..\" segments.";
        if (segment.Length > MaxSegmentLength) return $"A path segment is longer than {MaxSegmentLength} characters.";
        foreach (var c in segment)
        {
            if (char.IsControl(c)) return "The path contains a control character.";
            if (Reserved.Contains(c)) return $"The path contains the reserved character '{c}'.";
        }
        return null;
    }

    public static string Join(string parent, string child) =>
        parent.Length == 0 ? child : child.Length == 0 ? parent : parent + "/" + child;

    /// <summary>The path with every segment escaped for a URL.</summary>
    public static string Escape(string path) =>
        string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>True when <paramref name="path"/> is <paramref name="ancestor"/> or lies below it.</summary>
    public static bool IsWithin(string path, string ancestor) =>
        ancestor.Length == 0 || path == ancestor || path.StartsWith(ancestor + "/", StringComparison.Ordinal);

    /// <summary>The part of <paramref name="path"/> below <paramref name="ancestor"/> ("" when equal).</summary>
    public static string Relative(string path, string ancestor) =>
        path == ancestor ? "" : ancestor.Length == 0 ? path : path[(ancestor.Length + 1)..];
}
