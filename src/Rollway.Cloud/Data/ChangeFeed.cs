using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Rollway.Cloud.Data;

/// <summary>
/// Tells the watch streams what changed: each stream learns which children of its node changed
/// (or that the node itself did) and sends only those. A player holds a few streams at most; a
/// new one beyond that closes the player's oldest.
/// </summary>
public sealed class ChangeFeed
{
    /// <summary>Streams one player may hold at once; the game keeps one synced node.</summary>
    public const int MaxStreamsPerPlayer = 8;

    readonly ConcurrentDictionary<Watcher, byte> _watchers = new();
    readonly Dictionary<string, LinkedList<Watcher>> _byOwner = new(StringComparer.Ordinal);
    readonly Lock _owners = new();

    /// <summary>Someone began to watch this path (tests order a write after a wait with it).</summary>
    public event Action<TreePath>? Watching;

    public Watcher Subscribe(TreePath path, string owner)
    {
        var w = new Watcher(this, path, owner);
        lock (_owners)
        {
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new LinkedList<Watcher>();
            while (list.Count >= MaxStreamsPerPlayer)
            {
                var oldest = list.First!.Value;
                list.RemoveFirst();
                oldest.Node = null;
                _watchers.TryRemove(oldest, out _);
                oldest.Evict();
            }
            w.Node = list.AddLast(w);
        }
        _watchers[w] = 0;
        Watching?.Invoke(path);
        return w;
    }

    /// <summary>The query answers kept in this process; every change published here drops those it touches.</summary>
    public KeptAnswers Answers { get; } = new();

    public void Publish(IReadOnlyCollection<TreePath> changed)
    {
        Answers.Drop(changed);
        foreach (var w in _watchers.Keys) w.Signal(changed);
    }

    void Remove(Watcher w)
    {
        _watchers.TryRemove(w, out _);
        lock (_owners)
        {
            if (w.Node?.List is { } list)
            {
                list.Remove(w.Node);
                if (list.Count == 0) _byOwner.Remove(w.Owner);
            }
            w.Node = null;
        }
    }

    public int Count => _watchers.Count;

    /// <summary>Players holding at least one stream (for tests: closed streams leave nothing behind).</summary>
    public int Owners { get { lock (_owners) return _byOwner.Count; } }

    /// <summary>What changed under a watched node since the stream last looked.</summary>
    public readonly record struct Changes(bool Whole, IReadOnlyCollection<string> Children);

    public sealed class Watcher : IDisposable
    {
        /// <summary>Beyond this many changed children the stream sends the whole node instead.</summary>
        const int MaxChildren = 64;

        readonly ChangeFeed _feed;
        readonly CancellationTokenSource _evicted = new();
        readonly Lock _lock = new();
        // One pending signal is enough: the changes themselves are gathered below.
        readonly Channel<bool> _signals = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
        HashSet<string> _children = new(StringComparer.Ordinal);
        bool _whole;

        internal Watcher(ChangeFeed feed, TreePath path, string owner) { _feed = feed; Path = path; Owner = owner; }

        public TreePath Path { get; }
        public string Owner { get; }
        internal LinkedListNode<Watcher>? Node { get; set; }

        /// <summary>Cancelled when a newer stream of the same player took this one's place.</summary>
        public CancellationToken Evicted => _evicted.Token;

        internal void Evict()
        {
            try { _evicted.Cancel(); } catch (ObjectDisposedException) { }
        }

        internal void Signal(IReadOnlyCollection<TreePath> changed)
        {
            var touched = false;
            lock (_lock)
            {
                foreach (var c in changed)
                {
                    if (!c.Overlaps(Path)) continue;
                    touched = true;
                    if (c.Length > Path.Length && !_whole) _children.Add(c[Path.Length]);
                    else _whole = true;
                }
                if (_children.Count > MaxChildren) _whole = true;
                if (_whole) _children.Clear();
            }
            if (touched) _signals.Writer.TryWrite(true);
        }

        public ValueTask<bool> WaitAsync(CancellationToken ct) => _signals.Reader.WaitToReadAsync(ct);

        /// <summary>Takes the gathered changes.</summary>
        public Changes Consume()
        {
            _signals.Reader.TryRead(out _);
            lock (_lock)
            {
                var changes = new Changes(_whole, _children);
                _children = new HashSet<string>(StringComparer.Ordinal);
                _whole = false;
                return changes;
            }
        }

        public void Dispose()
        {
            _feed.Remove(this);
            _evicted.Dispose();
        }
    }
}
