namespace Rollway.Scenes;

/// <summary>
/// What a course file's pieces build into and that stays the same from one build to the next: the
/// meshes and the collider surfaces. Kept for the last few course files built (the look of a course
/// follows from its file), so a level played again builds its roads, kerbs, scenery and their physics
/// triangles once. The game keeps two (a level and the one played before it: their copies on the
/// graphics side stay too); the headless bot tools keep every course they drive.
/// </summary>
internal sealed class CourseParts
{
    /// <summary>How many course files keep their parts.</summary>
    public static int KeptCourses { get; set; } = 2;

    private static readonly List<(LevelFile File, CourseParts Parts)> Kept = new();
    private readonly Dictionary<string, object> _parts = new(StringComparer.Ordinal);

    public static CourseParts Of(LevelFile file)
    {
        lock (Kept)
        {
            int at = Kept.FindIndex(k => ReferenceEquals(k.File, file));
            var entry = at >= 0 ? Kept[at] : (File: file, Parts: new CourseParts());
            if (at >= 0) Kept.RemoveAt(at);
            Kept.Insert(0, entry);
            while (Kept.Count > Math.Max(1, KeptCourses)) Kept.RemoveAt(Kept.Count - 1);
            return entry.Parts;
        }
    }

    /// <summary>The part under <paramref name="key"/>, made by <paramref name="make"/> the first time.</summary>
    public T Get<T>(string key, Func<T> make) where T : class
    {
        lock (_parts)
        {
            if (_parts.TryGetValue(key, out var known) && known is T part) return part;
            part = make();
            _parts[key] = part;
            return part;
        }
    }
}
