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
    private long _started;

    private CloudAnswers() : base(new SocketsHttpHandler { UseCookies = false }) { }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // A change stream stays open for as long as its node is synced: it is never an answer to wait for.
        if (IsStream(request)) return await base.SendAsync(request, ct).ConfigureAwait(false);
        lock (_gate)
        {
            _inFlight++;
            _started++;
        }
        try
        {
            var answer = await base.SendAsync(request, ct).ConfigureAwait(false);
            if (Volatile.Read(ref _hold) is { } hold && hold.Match(request)) await hold.Released.Task.WaitAsync(ct).ConfigureAwait(false);
            return answer;
        }
        finally
        {
            lock (_gate)
            {
                _inFlight--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    sealed record Hold(Func<HttpRequestMessage, bool> Match, TaskCompletionSource Released);

    private Hold? _hold;

    /// <summary>
    /// The answers to the requests that match reach the game only once the returned hold is disposed:
    /// the service has handled them, the game has not heard back. For what must hold while a request is
    /// on its way, however fast the service is.
    /// </summary>
    public IDisposable HoldAnswers(Func<HttpRequestMessage, bool> match)
    {
        var hold = new Hold(match, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (Interlocked.CompareExchange(ref _hold, hold, null) is not null) throw new InvalidOperationException("answers are already held");
        return new Release(this, hold);
    }

    sealed class Release(CloudAnswers owner, Hold hold) : IDisposable
    {
        public void Dispose()
        {
            Interlocked.CompareExchange(ref owner._hold, null, hold);
            hold.Released.TrySetResult();
        }
    }

    static bool IsStream(HttpRequestMessage request) =>
        request.RequestUri?.Query.Contains("watch", StringComparison.Ordinal) == true;

    /// <summary>Requests started so far and whether any is still unanswered.</summary>
    (long Started, bool Busy) Snapshot()
    {
        lock (_gate) return (_started, _inFlight > 0);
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

    /// <summary>
    /// Runs frames until the game has gone quiet: three frames in a row that start no request while none
    /// is unanswered and no answer is still being handed over on a worker thread. What a test then finds
    /// missing was never going to come from an answer already given; false when it is still busy after
    /// the real-time limit.
    /// </summary>
    public static bool FramesUntilQuiet(HeadlessHost host, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var quiet = 0;
        while (quiet < 3)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            var before = Handler.Snapshot();
            var handedOver = ThreadPool.CompletedWorkItemCount;
            host.Frame();
            Handler.AwaitNextAnswer(left < LongestWait ? left : LongestWait);
            Thread.Yield(); // lets a worker finish handing over an answer that just came
            var after = Handler.Snapshot();
            bool idle = !after.Busy && after.Started == before.Started
                && ThreadPool.PendingWorkItemCount == 0 && ThreadPool.CompletedWorkItemCount == handedOver;
            quiet = idle ? quiet + 1 : 0;
        }
        return true;
    }
}
