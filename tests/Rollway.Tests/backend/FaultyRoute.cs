using System.Net;
using System.Text;

namespace Rollway.Tests.Backend;

/// <summary>
/// Passes requests to the service, except the one route it breaks: answered with a fault of the
/// service, or held without an answer until the client's deadline ends the request.
/// </summary>
sealed class FaultyRoute : DelegatingHandler
{
    private readonly string _path;
    private readonly bool _hang;

    /// <summary>The broken route hangs rather than answering with an error.</summary>
    public bool Hangs => _hang;

    /// <summary>Requests that reached the broken route.</summary>
    public int Hits;

    /// <summary>Cleared, the route works again.</summary>
    public volatile bool Broken = true;

    public FaultyRoute(string path, bool hang) : base(new SocketsHttpHandler { UseCookies = false })
    {
        _path = path;
        _hang = hang;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        if (!Broken || request.RequestUri?.AbsolutePath != _path) return await base.SendAsync(request, ct).ConfigureAwait(false);
        Interlocked.Increment(ref Hits);
        if (_hang) await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
        return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
        {
            Content = new StringContent("""{"error":{"code":"internal","message":"broken for the test"}}""", Encoding.UTF8, "application/json"),
        };
    }
}
