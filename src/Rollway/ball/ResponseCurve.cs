using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>
/// A curve through keys (time, value, in and out slope) with smooth cubic pieces between them, as
/// the steering response is tuned. Outside the first and last key the end values hold.
/// </summary>
public sealed class ResponseCurve
{
    public sealed class Key
    {
        public float time { get; set; }
        public float value { get; set; }
        public float inTangent { get; set; }
        public float outTangent { get; set; }
    }

    public List<Key> keys { get; set; } = new();

    /// <summary>The marble's steering response when no asset is found: flat at 1/3, so with the
    /// default multiplier of 3 the force goes through unchanged.</summary>
    public static ResponseCurve Flat(float value = 1f / 3f) => new() { keys = { new Key { time = 0, value = value }, new Key { time = 1, value = value } } };

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Count == 0) return 0f;
        if (float.IsNaN(t) || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (t - a.time) / span;
        float u2 = u * u, u3 = u2 * u;
        // Cubic Hermite: the slopes are per unit of time, so they scale with the span.
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * span * a.outTangent
             + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * span * b.inTangent;
    }

    /// <summary>Reads a curve file; a missing or malformed file gives null and a logged reason.</summary>
    public static ResponseCurve? Load(string path)
    {
        try
        {
            var curve = JsonSerializer.Deserialize(File.ReadAllText(path), (JsonTypeInfo<ResponseCurve>)Scenes.LevelFile.Json.GetTypeInfo(typeof(ResponseCurve)));
            if (curve is null || curve.keys.Count == 0) { Log.Warn($"Response curve '{path}' has no keys"); return null; }
            foreach (var key in curve.keys)
                if (!float.IsFinite(key.time) || !float.IsFinite(key.value) || !float.IsFinite(key.inTangent) || !float.IsFinite(key.outTangent))
                { Log.Warn($"Response curve '{path}' has a key that is not a number"); return null; }
            curve.keys.Sort((x, y) => x.time.CompareTo(y.time));
            return curve;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warn($"Response curve '{path}' not read: {e.Message}");
            return null;
        }
    }

    private static ResponseCurve? _marble;

    /// <summary>The marble's steering response from assets/ball/response-curve.json, read once.</summary>
    public static ResponseCurve Marble => _marble ??= Load(Path.Combine(BallAssets.Folder, "ball", "response-curve.json")) ?? Flat();
}
