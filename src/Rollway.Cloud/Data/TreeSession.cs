using System.Text.Json.Nodes;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Data;

/// <summary>
/// Path-level reads and writes over the documents of one unit of work. A document is read once
/// and changed in memory however many paths inside it are written; it is written back once, at
/// the commit (or before a read that spans documents). The changed paths are announced after the commit.
/// </summary>
public sealed class TreeSession : IAsyncDisposable
{
    /// <summary>The largest record the tree keeps (a profile, a leaderboard row, an equipment record).</summary>
    public const int MaxRecordBytes = 64 * 1024;

    readonly ITreeTx _tx;
    readonly ChangeFeed? _feed;
    readonly List<TreePath> _changed = [];
    // Documents read or written in this unit of work, as they stand now (null: absent).
    readonly Dictionary<DocKey, JsonNode?> _docs = [];
    readonly HashSet<DocKey> _dirty = [];

    TreeSession(ITreeTx tx, ChangeFeed? feed) { _tx = tx; _feed = feed; }

    public static async Task<TreeSession> BeginAsync(ICloudStore store, ChangeFeed? feed, bool write, CancellationToken ct) =>
        new(await store.BeginAsync(write, ct), feed);

    public ITreeTx Tx => _tx;

    public async Task<JsonNode?> GetAsync(TreePath path, CancellationToken ct)
    {
        var d = DocLayout.DepthOf(path.Top);
        if (path.Length >= d)
        {
            JsonNode? node = await DocAsync(DocLayout.KeyOf(path), ct);
            for (var i = d; i < path.Length && node is not null; i++) node = node is JsonObject o ? o[path[i]] : null;
            return node?.DeepClone();
        }
        await FlushAsync(ct);
        var rows = await _tx.ReadDocsAsync(path.Top, DocLayout.PrefixOf(path), ct, MaxGatheredDocs + 1);
        if (rows.Count > MaxGatheredDocs)
            throw new CloudException(413, "payload_too_large", $"The node gathers more than {MaxGatheredDocs} records; read it with a query (orderBy and limitToFirst).");
        return Assemble(path, rows);
    }

    /// <summary>
    /// The value at the path as JSON text. A whole record this unit of work has not touched is the
    /// stored text itself, passed on without a parse.
    /// </summary>
    public async Task<string> GetJsonAsync(TreePath path, CancellationToken ct)
    {
        if (path.Length == DocLayout.DepthOf(path.Top) && !_docs.ContainsKey(DocLayout.KeyOf(path)))
            return await _tx.ReadDocAsync(DocLayout.KeyOf(path), ct) ?? "null";
        return Json.Write(await GetAsync(path, ct));
    }

    /// <summary>The stored text of a whole record, or null; for tools that look at the store itself.</summary>
    public async Task<string?> GetRawAsync(TreePath path, CancellationToken ct)
    {
        var json = await GetJsonAsync(path, ct);
        return json == "null" ? null : json;
    }

    /// <summary>A plain read above the records gathers at most this many; queries page through more.</summary>
    public const int MaxGatheredDocs = 10_000;

    static JsonObject? Assemble(TreePath path, List<DocRow> rows)
    {
        if (rows.Count == 0) return null;
        var result = new JsonObject();
        foreach (var row in rows)
        {
            var rel = new List<string>();
            if (row.Parent.Length > 0) rel.AddRange(row.Parent.Split('/'));
            rel.Add(row.Name);
            rel = rel.Skip(path.Length - 1).ToList();
            var at = result;
            for (var i = 0; i < rel.Count - 1; i++)
            {
                if (at[rel[i]] is not JsonObject next) { next = new JsonObject(); at[rel[i]] = next; }
                at = next;
            }
            at[rel[^1]] = Json.Parse(row.Json);
        }
        return result;
    }

    /// <summary>Sets the value at the path; null removes it. Empty objects are not kept.</summary>
    public async Task SetAsync(TreePath path, JsonNode? value, CancellationToken ct)
    {
        // A copy: the session keeps the value until the commit, and callers go on using theirs.
        value = Prune(value?.DeepClone());
        var d = DocLayout.DepthOf(path.Top);
        _changed.Add(path);
        if (path.Length >= d)
        {
            var key = DocLayout.KeyOf(path);
            // Reading first also holds the record against anyone changing it right now.
            var doc = await DocAsync(key, ct);
            if (path.Length == d) doc = value;
            else
            {
                if (doc is not JsonObject root) root = new JsonObject();
                var at = root;
                for (var i = d; i < path.Length - 1; i++)
                {
                    if (at[path[i]] is not JsonObject next) { next = new JsonObject(); at[path[i]] = next; }
                    at = next;
                }
                if (value is null) at.Remove(path[^1]); else at[path[^1]] = value;
                doc = Prune(root);
            }
            _docs[key] = doc;
            _dirty.Add(key);
            return;
        }
        await FlushAsync(ct);
        await _tx.DeleteDocsAsync(path.Top, DocLayout.PrefixOf(path), ct);
        // The documents below the path are gone; what this session held of them is stale.
        foreach (var key in _docs.Keys.Where(k => path.Overlaps(DocLayout.PathOf(k))).ToList()) _docs.Remove(key);
        if (value is not null) await PlaceAsync(path, value, d, ct);
    }

    async Task<JsonNode?> DocAsync(DocKey key, CancellationToken ct)
    {
        if (_docs.TryGetValue(key, out var doc)) return doc;
        var json = await _tx.ReadDocAsync(key, ct);
        doc = json is null ? null : Json.Parse(json);
        _docs[key] = doc;
        return doc;
    }

    /// <summary>Writes the changed documents back, each once; a record above the size limit refuses the whole unit of work.</summary>
    async Task FlushAsync(CancellationToken ct)
    {
        foreach (var key in _dirty)
        {
            var doc = _docs[key];
            if (doc is null) { await _tx.DeleteDocAsync(key, ct); continue; }
            var json = Json.Write(doc);
            if (System.Text.Encoding.UTF8.GetByteCount(json) > MaxRecordBytes)
                throw new CloudException(413, "record_too_large", $"The record at '{DocLayout.PathOf(key)}' would be larger than {MaxRecordBytes} bytes.");
            await _tx.WriteDocAsync(key, json, ScoreOf(doc), ct);
        }
        _dirty.Clear();
    }

    async Task PlaceAsync(TreePath path, JsonNode value, int depth, CancellationToken ct)
    {
        if (path.Length == depth)
        {
            await _tx.WriteDocAsync(DocLayout.KeyOf(path), Json.Write(value), ScoreOf(value), ct);
            return;
        }
        if (value is not JsonObject o) throw CloudException.Argument($"The value at '{path}' must be an object.");
        foreach (var (k, v) in o)
        {
            if (v is null) continue;
            await PlaceAsync(path.Child(k), v, depth, ct);
        }
    }

    /// <summary>The answer of a query that an index of the store serves; null when the query needs the general path.</summary>
    async Task<List<DocRow>?> IndexedAsync(TreePath path, TreeQuery q, CancellationToken ct)
    {
        if (path.Length != DocLayout.DepthOf(path.Top) - 1) return null;
        var parent = DocLayout.PrefixOf(path) ?? "";
        if (q.IsByKey && !q.Descending)
        {
            await FlushAsync(ct);
            return await _tx.ByNameAsync(path.Top, parent, q.StartAtKey, q.Limit, ct);
        }
        if (q.OrderBy == "topScore" && (q.StartAtValue is null || Json.TryNumber(q.StartAtValue, out _)))
        {
            await FlushAsync(ct);
            double? start = Json.TryNumber(q.StartAtValue, out var s) ? s : null;
            return await _tx.ByScoreAsync(path.Top, parent, start, q.Descending, q.Limit, ct);
        }
        return null;
    }

    /// <summary>The query's answer as (key, JSON text) pairs; rows an index serves pass on their stored text without a parse.</summary>
    public async Task<List<KeyValuePair<string, string>>> QueryJsonAsync(TreePath path, TreeQuery q, CancellationToken ct)
    {
        if (await IndexedAsync(path, q, ct) is { } rows) return rows.Select(r => new KeyValuePair<string, string>(r.Name, r.Json)).ToList();
        return (await QueryAsync(path, q, ct)).Select(kv => new KeyValuePair<string, string>(kv.Key, Json.Write(kv.Value))).ToList();
    }

    public async Task<List<KeyValuePair<string, JsonNode?>>> QueryAsync(TreePath path, TreeQuery q, CancellationToken ct)
    {
        if (await IndexedAsync(path, q, ct) is { } rows) return Pairs(rows);
        await FlushAsync(ct);
        var d = DocLayout.DepthOf(path.Top);
        if (path.Length == 1 && d == 3 && q.IsByKey && !q.Descending)
        {
            var result = new List<KeyValuePair<string, JsonNode?>>();
            foreach (var parent in await _tx.ParentsAsync(path.Top, q.StartAtKey, q.Limit, ct))
                result.Add(new(parent, Assemble(path.Child(parent), await _tx.ReadDocsAsync(path.Top, parent, ct))));
            return result;
        }
        return InMemory(await GetAsync(path, ct), q);
    }

    static List<KeyValuePair<string, JsonNode?>> Pairs(List<DocRow> rows) =>
        rows.Select(r => new KeyValuePair<string, JsonNode?>(r.Name, Json.Parse(r.Json))).ToList();

    /// <summary>The reference ordering; the store's indexed paths must answer the same.</summary>
    public static List<KeyValuePair<string, JsonNode?>> InMemory(JsonNode? node, TreeQuery q)
    {
        if (node is not JsonObject o) return [];
        var items = o.Select(kv => new KeyValuePair<string, JsonNode?>(kv.Key, kv.Value?.DeepClone())).ToList();
        Comparison<KeyValuePair<string, JsonNode?>> cmp = q.IsByKey
            ? (a, b) => ValueOrder.CompareKeys(a.Key, b.Key)
            : (a, b) =>
            {
                var c = ValueOrder.Compare(ChildOf(a.Value, q.OrderBy), ChildOf(b.Value, q.OrderBy));
                return c != 0 ? c : ValueOrder.CompareKeys(a.Key, b.Key);
            };
        items.Sort(q.Descending ? (a, b) => cmp(b, a) : cmp);
        IEnumerable<KeyValuePair<string, JsonNode?>> seq = items;
        if (q.IsByKey && q.StartAtKey is not null)
            seq = seq.Where(kv => q.Descending ? ValueOrder.CompareKeys(kv.Key, q.StartAtKey) <= 0 : ValueOrder.CompareKeys(kv.Key, q.StartAtKey) >= 0);
        else if (!q.IsByKey && q.StartAtValue is not null)
            seq = seq.Where(kv =>
            {
                var c = ValueOrder.Compare(ChildOf(kv.Value, q.OrderBy), q.StartAtValue);
                return q.Descending ? c <= 0 : c >= 0;
            });
        return seq.Take(q.Limit).ToList();
    }

    static JsonNode? ChildOf(JsonNode? node, string key) => node is JsonObject o ? o[key] : null;

    static double? ScoreOf(JsonNode doc) => doc is JsonObject o && Json.TryNumber(o["topScore"], out var s) ? s : null;

    /// <summary>Drops nulls and empty objects, as the tree never holds them.</summary>
    public static JsonNode? Prune(JsonNode? node)
    {
        if (node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Null) return null;
        if (node is not JsonObject o) return node;
        foreach (var key in o.Select(kv => kv.Key).ToList())
        {
            var child = o[key];
            var pruned = Prune(child);
            if (pruned is null) o.Remove(key);
            else if (!ReferenceEquals(pruned, child)) o[key] = pruned;
        }
        return o.Count == 0 ? null : o;
    }

    public async Task CommitAsync(CancellationToken ct)
    {
        await FlushAsync(ct);
        if (_changed.Count > 0) await _tx.AnnounceAsync(_changed, ct);
        await _tx.CommitAsync(ct);
        if (_changed.Count > 0) _feed?.Publish(_changed);
        _changed.Clear();
    }

    public ValueTask DisposeAsync() => _tx.DisposeAsync();
}
