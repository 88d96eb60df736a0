namespace Rollway.Cloud.Data;

/// <summary>The one store interface: the tree as documents, the accounts, and a few settings of the store itself.</summary>
public interface ICloudStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Opens a unit of work; a writable one holds the documents it reads until it ends. A read-only one
    /// runs each statement by itself, outside a transaction.</summary>
    Task<ITreeTx> BeginAsync(bool write, CancellationToken ct);

    /// <summary>
    /// Hears changes committed by other service processes over the same store, until cancelled.
    /// <paramref name="onHearing"/> learns whether every such change reaches <paramref name="onChange"/>
    /// from now on (true once listening, false when the connection was lost). A store only one process
    /// can open hears everything at once and answers at once.
    /// </summary>
    Task ListenAsync(Action<IReadOnlyList<TreePath>> onChange, Action<bool> onHearing, CancellationToken ct);

    Task<string?> GetMetaAsync(string key, CancellationToken ct);

    /// <summary>Stores the value unless the key exists; answers the value in force.</summary>
    Task<string> SetMetaIfAbsentAsync(string key, string value, CancellationToken ct);

    Task CreateAccountAsync(Account account, CancellationToken ct);
    Task<Account?> GetAccountAsync(string uid, CancellationToken ct);
    Task CloseAccountAsync(string uid, CancellationToken ct);

    Task<PlatformPlayer?> GetPlatformPlayerAsync(string nameKey, CancellationToken ct);
    Task<PlatformPlayer?> GetPlatformPlayerByIdAsync(string playerId, CancellationToken ct);
    /// <summary>False when the name is taken.</summary>
    Task<bool> CreatePlatformPlayerAsync(PlatformPlayer player, CancellationToken ct);
    /// <summary>Replaces the password hash, if it is still <paramref name="oldHash"/>.</summary>
    Task UpdatePlatformPasswordAsync(string nameKey, string oldHash, string salt, string hash, int iterations, CancellationToken ct);
    /// <summary>Binds the player to an account unless already bound; answers the account in force.</summary>
    Task<string> BindPlatformAccountAsync(string playerId, string uid, CancellationToken ct);

    Task AddAuthCodeAsync(string codeHash, string playerId, long expiresAt, CancellationToken ct);
    /// <summary>Removes the code and answers its player when it was present and not expired.</summary>
    Task<string?> TakeAuthCodeAsync(string codeHash, long now, CancellationToken ct);
}

/// <summary>Document-level operations inside one unit of work.</summary>
public interface ITreeTx : IAsyncDisposable
{
    bool Writable { get; }
    Task<string?> ReadDocAsync(DocKey key, CancellationToken ct);
    /// <summary>Documents of a top node, all of them (prefix null) or those whose parent is the prefix or lies below it.</summary>
    Task<List<DocRow>> ReadDocsAsync(string top, string? parentPrefix, CancellationToken ct, int limit = int.MaxValue);
    Task WriteDocAsync(DocKey key, string json, double? score, CancellationToken ct);
    Task DeleteDocAsync(DocKey key, CancellationToken ct);
    Task DeleteDocsAsync(string top, string? parentPrefix, CancellationToken ct);
    /// <summary>Children of one parent ordered by score (missing scores first), then name.</summary>
    Task<List<DocRow>> ByScoreAsync(string top, string parent, double? startAt, bool descending, int limit, CancellationToken ct);
    /// <summary>Children of one parent ordered by name from startAt.</summary>
    Task<List<DocRow>> ByNameAsync(string top, string parent, string? startAt, int limit, CancellationToken ct);
    /// <summary>Distinct parents of a top node ordered from startAt (the first level below a depth-3 node).</summary>
    Task<List<string>> ParentsAsync(string top, string? startAt, int limit, CancellationToken ct);
    Task<long> CountDocsAsync(string top, CancellationToken ct);
    /// <summary>The 1-based place of the document among its siblings ordered by score, then name; 0 when it is missing or has no score.</summary>
    Task<long> RankAsync(DocKey key, CancellationToken ct);
    /// <summary>Tells the other service processes which paths this unit of work changed (sent with the commit).</summary>
    Task AnnounceAsync(IReadOnlyCollection<TreePath> changed, CancellationToken ct);
    Task CommitAsync(CancellationToken ct);
}

public sealed record Account(string Uid, string Kind, string? PlayerId, long Created, bool Closed)
{
    public const string Anonymous = "anonymous";
    public const string Platform = "platform";
}

public sealed record PlatformPlayer(string NameKey, string PlayerId, string DisplayName, string Salt, string Hash, int Iterations, string? Uid);
