using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Rollway.Cloud.Data;

/// <summary>Tells the watch streams that a branch of the tree changed; each stream re-reads its node.</summary>
public sealed class ChangeFeed
{
    readonly ConcurrentDictionary<Watcher, byte> _watchers = new();

    /// <summary>Someone began to watch this path (tests order a write after a wait with it).</summary>
    public event Action<TreePath>? Watching;

    public Watcher Subscribe(TreePath path)
    {
        var w = new Watcher(this, path);
        _watchers[w] = 0;
        Watching?.Invoke(path);
        return w;
    }

    public void Publish(IReadOnlyCollection<TreePath> changed)
    {
        foreach (var w in _watchers.Keys)
            if (changed.Any(c => c.Overlaps(w.Path))) w.Signal();
    }

    internal void Remove(Watcher w) => _watchers.TryRemove(w, out _);

    public int Count => _watchers.Count;

    public sealed class Watcher : IDisposable
    {
        readonly ChangeFeed _feed;
        // One pending signal is enough: the stream always sends the latest state of its node.
        readonly Channel<bool> _signals = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });

        internal Watcher(ChangeFeed feed, TreePath path) { _feed = feed; Path = path; }

        public TreePath Path { get; }

        internal void Signal() => _signals.Writer.TryWrite(true);

        public ValueTask<bool> WaitAsync(CancellationToken ct) => _signals.Reader.WaitToReadAsync(ct);

        public void Consume() => _signals.Reader.TryRead(out _);

        public void Dispose() => _feed.Remove(this);
    }
}
