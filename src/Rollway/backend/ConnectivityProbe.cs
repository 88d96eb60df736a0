using System.Text.Json;
using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>Asks whether the network reaches the game's probe address.</summary>
public interface IConnectivityProbe
{
    /// <summary>True when the address answered without a network error or an error status. Never throws.</summary>
    Task<bool> ReachableAsync();
}

/// <summary>
/// The connectivity check: an HTTP HEAD to the probe address (the setting "probeUrl", else the cloud
/// service's health address) with a 5 second time-out. Tests put a stand-in in <see cref="Current"/>.
/// </summary>
public sealed class ConnectivityProbe : IConnectivityProbe
{
    public const string HealthPath = "v1/health";
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(5);

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static IConnectivityProbe? _current;

    /// <summary>The probe the game uses; the HEAD probe unless a stand-in was set (null puts it back).</summary>
    public static IConnectivityProbe Current
    {
        get => _current ??= new ConnectivityProbe(null);
        set => _current = value;
    }

    public static void UseDefault() => _current = null;

    private readonly Uri? _address;

    /// <summary>A probe of <paramref name="address"/>; null probes the address of the settings or the cloud.</summary>
    public ConnectivityProbe(Uri? address) => _address = address;

    public async Task<bool> ReachableAsync()
    {
        var address = _address ?? Address();
        if (address is null) return false;
        using var cancel = new CancellationTokenSource(TimeOut);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, address);
            using var answer = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            Log.Info($"Connectivity check of {address.Host} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The setting "probeUrl" when it holds an http(s) address, else the cloud's health address.</summary>
    public static Uri? Address(string? settingsFile = null)
    {
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");
        if (ReadSetting(settingsFile) is { Length: > 0 } text)
        {
            if (Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return u;
            Log.Warn($"Setting probeUrl '{text}' is no web address; checking the cloud service instead");
        }
        return CloudSession.App is { } app ? new Uri(app.BaseUrl, HealthPath) : null;
    }

    private static string? ReadSetting(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("probeUrl", out var v)
                && v.ValueKind == JsonValueKind.String ? v.GetString()?.Trim() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Settings unreadable for the probe address: {e.Message}");
            return null;
        }
    }
}
