/*
 * Hands out references that share one transport and one set of offline copies, and owns a
 * ChangeStream for each path kept synced. DatabaseReference.KeepSynced checks the path before it
 * calls in here.
 */
namespace Rollway.Cloud.Client;

/// <summary>The tree database: references by path, and the nodes kept synced on the device.</summary>
public sealed class CloudDatabase : IDisposable
{
    private readonly object _lock = new();
    /// <summary>
    /// Open streams by exact path, at most one each; guarded by _lock.
    /// </summary>
    private readonly Dictionary<string, ChangeStream> _streams = new(StringComparer.Ordinal);

    internal CloudDatabase(CloudTransport transport, string? offlineFolder)
    {
        Transport = transport;
        Copies = new OfflineCopies(offlineFolder);
        Root = new DatabaseReference(this, "", null);
    }

    internal CloudTransport Transport { get; }

    internal OfflineCopies Copies { get; }

    public DatabaseReference Root { get; }

    /// <summary>
    /// A bad path does not fail here: its problem travels with the reference and fails each
    /// operation later.
    /// </summary>
    public DatabaseReference Reference(string path) =>
        string.IsNullOrEmpty(path) ? Root : new DatabaseReference(this, path, CloudPath.Problem(path));

    internal void KeepSynced(string path, bool keep)
    {
        lock (_lock)
        {
            if (keep)
            {
                if (_streams.ContainsKey(path)) return;
                // Tracking comes first because the ChangeStream constructor already starts the
                // loop that applies changes.
                Copies.Track(path);
                _streams[path] = new ChangeStream(Transport, Copies, path);
            }
            else if (_streams.Remove(path, out var stream))
            {
                stream.Dispose();
                Copies.Untrack(path);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var stream in _streams.Values) stream.Dispose();
            _streams.Clear();
        }
    }
}
