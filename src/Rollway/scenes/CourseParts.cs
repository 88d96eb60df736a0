using System.Runtime.CompilerServices;

namespace Rollway.Scenes;

/// <summary>
/// What a course file's pieces build into and that stays the same from one build to the next: the
/// meshes and the collider surfaces. Kept with the file (the look of a course follows from its file),
/// so a level played again builds its roads, kerbs and their physics triangles once.
/// </summary>
internal sealed class CourseParts
{
    private static readonly ConditionalWeakTable<LevelFile, CourseParts> Kept = new();
    private readonly Dictionary<string, object> _parts = new(StringComparer.Ordinal);

    public static CourseParts Of(LevelFile file) => Kept.GetValue(file, _ => new CourseParts());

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
