using Rollway.Engine;

namespace Rollway.Tests.Backend;

/// <summary>
/// Every cloud request of the tests' clients goes through this handler: it counts the requests in flight
/// and signals each answer, so a frame pump waits for answers instead of sleeping.
/// </summary>
sealed class CloudAnswers : DelegatingHandler
{
    public static readonly CloudAnswers Handler = new();

    private readonly object _gate = new();
    private int _inFlight;

    private CloudAnswers() : base(new SocketsHttpHandler { UseCookies = false }) { }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        lock (_gate) _inFlight++;
        try { return await base.SendAsync(request, ct).ConfigureAwait(false); }
        finally
        {
            lock (_gate)
            {
                _inFlight--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>While a request is in flight, waits for the next answer (at most <paramref name="limit"/>).</summary>
    public void AwaitNextAnswer(TimeSpan limit)
    {
        lock (_gate)
        {
            if (_inFlight > 0 && limit > TimeSpan.Zero) Monitor.Wait(_gate, limit);
        }
    }

    /// <summary>A request that hangs (a change stream, a dead peer) holds the frames back no longer than this.</summary>
    static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Runs frames until the condition holds or the real-time limit passes. Frames run back to back
    /// (routines waiting on game time need them); while a request is in flight the next frame waits
    /// for its answer.
    /// </summary>
    public static bool FramesUntil(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            host.Frame();
            Handler.AwaitNextAnswer(left < LongestWait ? left : LongestWait);
        }
        return true;
    }
}
