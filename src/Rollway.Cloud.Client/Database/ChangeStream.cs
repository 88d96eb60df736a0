/*
 * Runs one background loop per instance: the constructor starts it and Dispose ends it. Each pass
 * opens a server-sent event request, reads it line by line, and hands every finished event to
 * Dispatch, which writes into the shared OfflineCopies. The outcome of a pass decides whether the
 * next one forces a fresh token and how long the loop waits first.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>
/// Follows the service's change stream of one synced node and feeds every change into the device's copy.
/// Reconnects with a growing pause when the connection drops or the player is not signed in yet.
/// </summary>
internal sealed class ChangeStream : IDisposable
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    private readonly CloudTransport _transport;
    private readonly OfflineCopies _copies;
    private readonly string _path;
    /// <summary>
    /// The loop owns this source: Dispose only cancels it, and RunAsync disposes it after the last
    /// use of its token.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public ChangeStream(CloudTransport transport, OfflineCopies copies, string path)
    {
        _transport = transport;
        _copies = copies;
        _path = path;
        // Task.Run gets no token, so RunAsync starts even after an early Dispose and its finally
        // block still runs.
        _ = Task.Run(RunAsync);
    }

    /// <summary>Stops following; the loop lets go of its cancel source itself once it has ended.</summary>
    public void Dispose()
    {
        // The loop may have ended and disposed the source already; a second Dispose also lands
        // here harmlessly.
        try { _stop.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        try { await FollowUntilStoppedAsync().ConfigureAwait(false); }
        finally { _stop.Dispose(); }
    }

    private async Task FollowUntilStoppedAsync()
    {
        var pause = FirstPause;
        var forceRefresh = false;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var outcome = await FollowOnceAsync(forceRefresh, _stop.Token).ConfigureAwait(false);
                // A 401 makes the next pass ask for a new token; any other outcome clears the
                // flag, while an exception leaves it as it was.
                forceRefresh = outcome == Outcome.TokenRefused;
                if (outcome == Outcome.Connected) pause = FirstPause;
            }
            catch (Exception) when (!_stop.IsCancellationRequested)
            {
                // dropped connection or unreadable event: reconnect after the pause
            }
            catch (Exception) { return; }
            try { await Task.Delay(pause, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            // Doubles after each wait: 250 ms, 500 ms, 1 s and so on to 16 s, then 30 s because 32
            // s exceeds the cap. After a Connected outcome the wait is 250 ms again.
            pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
        }
    }

    private enum Outcome { NotConnected, TokenRefused, Connected }

    private async Task<Outcome> FollowOnceAsync(bool forceRefresh, CancellationToken ct)
    {
        if (_transport.Auth is not { } auth) return Outcome.NotConnected;
        var token = await auth.GetTokenAsync(forceRefresh, ct).ConfigureAwait(false);
        if (!token.Success) return Outcome.NotConnected;

        using var request = new HttpRequestMessage(HttpMethod.Get,
            _transport.Url("v1/db/" + CloudPath.Escape(_path) + "?watch"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Value);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Uses the HttpClient directly because the transport's SendAsync sets a deadline and
        // buffers the whole body, and this body stays open. ResponseHeadersRead returns once the
        // headers are in.
        using var response = await _transport.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct)
            .ConfigureAwait(false);
        if (response.StatusCode == System.Net.HttpStatusCode.Unauthorized) return Outcome.TokenRefused;
        if (!response.IsSuccessStatusCode) return Outcome.NotConnected;

        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var reader = new StreamReader(body, Encoding.UTF8);
        string? eventName = null;
        var data = new StringBuilder();
        var connected = false;
        while (await reader.ReadLineAsync(ct).ConfigureAwait(false) is { } line)
        {
            // Any line counts, even a keep-alive comment, so a quiet but working stream still
            // resets the pause.
            connected = true;
            if (line.Length == 0)
            {
                // A blank line ends an event. One cut off by the end of the stream is never
                // dispatched.
                if (eventName is not null && data.Length > 0) Dispatch(eventName, data.ToString());
                eventName = null;
                data.Clear();
            }
            else if (line.StartsWith(':')) { } // comment / keep-alive
            else if (Field(line, "event") is { } name) eventName = name;
            else if (Field(line, "data") is { } chunk)
            {
                if (data.Length > 0) data.Append('\n');
                data.Append(chunk);
            }
        }
        return connected ? Outcome.Connected : Outcome.NotConnected;
    }

    /// <summary>
    /// Returns null when the line is another field, and drops one space after the colon. With name
    /// "data", "data: {}" gives "{}", "data" alone gives "", and "database: x" gives null because a
    /// colon must follow the name.
    /// </summary>
    private static string? Field(string line, string name)
    {
        if (!line.StartsWith(name, StringComparison.Ordinal)) return null;
        if (line.Length == name.Length) return "";
        if (line[name.Length] != ':') return null;
        var value = line[(name.Length + 1)..];
        return value.StartsWith(' ') ? value[1..] : value;
    }

    /// <summary>
    /// Applies one event below the followed node. A put replaces the value at its path; a patch
    /// replaces only the children it lists. Malformed JSON throws, which ends this connection and
    /// leads to a reconnect.
    /// </summary>
    private void Dispatch(string eventName, string data)
    {
        if (eventName is not ("put" or "patch")) return;
        if (JsonNode.Parse(data) is not JsonObject change) return;
        var relative = (change["path"]?.GetValue<string>() ?? "/").Trim('/');
        if (CloudPath.Problem(relative) is not null) return;
        var at = CloudPath.Join(_path, relative);
        var value = change["data"];
        if (eventName == "put")
        {
            // A JsonNode can have only one parent, and this one belongs to the event, so Apply
            // gets a detached clone. Null data is passed on as null.
            _copies.Apply(at, value?.DeepClone());
            return;
        }
        if (value is not JsonObject children) return;
        foreach (var (key, child) in children)
        {
            // A bad or empty key skips that child only; the others are still applied.
            if (CloudPath.Problem(key) is null && key.Length > 0) _copies.Apply(CloudPath.Join(at, key), child?.DeepClone());
        }
    }
}
