using System.Diagnostics;
using System.Text.Json;
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Opens the privacy policy and the credits page in the player's browser (bound to buttons).</summary>
public sealed class OpenUrl : Behaviour
{
    public void OpenPP() => Browser.Open(GamePages.PrivacyPolicy);
    public void OpenCrd() => Browser.Open(GamePages.Credits);
}

/// <summary>The web pages the game links to: "privacyUrl" and "creditsUrl" of assets/settings.json,
/// overridden by ROLLWAY_PRIVACY_URL and ROLLWAY_CREDITS_URL.</summary>
public static class GamePages
{
    public const string DefaultPrivacyPolicy = "https://rollway.example/privacy";
    public const string DefaultCredits = "https://rollway.example/credits";

    public static string PrivacyPolicy => Read("ROLLWAY_PRIVACY_URL", "privacyUrl", DefaultPrivacyPolicy);
    public static string Credits => Read("ROLLWAY_CREDITS_URL", "creditsUrl", DefaultCredits);
    /// <summary>The account of the fixed first race opponent ("firstEnemyId"), the one the service seeds first.</summary>
    public static string FirstEnemyId => Read("ROLLWAY_FIRST_ENEMY_ID", "firstEnemyId", "rwbot00");

    private static string Read(string env, string key, string fallback)
    {
        var fromEnv = Environment.GetEnvironmentVariable(env);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
        try
        {
            var path = Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");
            if (!File.Exists(path)) return fallback;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v)
                   && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
                ? v.GetString()!.Trim()
                : fallback;
        }
        catch (Exception e)
        {
            Log.Warn($"Reading {key} from settings failed: {e.Message}");
            return fallback;
        }
    }
}

/// <summary>Hands a web address to the system's browser. Only absolute http and https addresses are
/// opened, and never through a shell, so a bad setting cannot run a command.</summary>
public static class Browser
{
    public static bool IsOpenable(string? address, out Uri? uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static bool Open(string? address)
    {
        if (!IsOpenable(address, out var uri))
        {
            Log.Warn($"Not opening '{address}': only http and https pages are opened");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe")
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            psi.UseShellExecute = false;
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"Opening the browser failed: {e.Message}");
            return false;
        }
    }
}
