/*
 * Reads the ad ids from a JSON file and falls back to Default when the file is absent, unreadable
 * or malformed, so bad settings don't stop the caller.
 */
using System.Text.Json;
using Rollway.Engine;

namespace Rollway.Ads;

/// <summary>The ads' settings supplied with the build (assets/settings.json): the application id and the unit ids.</summary>
public sealed record AdSettings(string AppId, string InterstitialUnit, string RewardedUnit)
{
    public static readonly AdSettings Default = new("rollway-house-ads", "interstitial", "rewarded");

    public static AdSettings Read(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");
        try
        {
            if (!File.Exists(path)) return Default;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on a root that is not an object, and
            // the catch below does not take that.
            if (root.ValueKind != JsonValueKind.Object) return Default;
            // Each id falls back alone: a file with only adsAppId keeps both default units.
            return new AdSettings(Text(root, "adsAppId") ?? Default.AppId,
                Text(root, "adUnitInterstitial") ?? Default.InterstitialUnit,
                Text(root, "adUnitRewarded") ?? Default.RewardedUnit);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warn($"Reading the ad settings failed: {e.Message}");
            return Default;
        }
    }

    /// <summary>
    /// Null for a missing, non-string or empty value, which lets Read's ?? pick the default.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s.Trim() : null;
}
