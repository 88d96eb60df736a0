using Rollway.Cloud.Data;

namespace Rollway.Cloud.Files;

/// <summary>
/// Runs and avatars by path. The folder store keeps them on this machine (the embedded default);
/// the PostgreSQL store keeps them in the database, so every service process serves the same bytes.
/// Paths come checked by <see cref="FileStore.ParsePath"/> or built by the service itself.
/// </summary>
public interface IFileStore
{
    /// <summary>
    /// Stores one object within the player's quota. Given the unit of work of the record the object
    /// backs, a store that can writes it in that same transaction; the folder store writes it at once.
    /// </summary>
    Task PutAsync(string[] segments, byte[] bytes, TreeSession? unitOfWork, CancellationToken ct);

    Task<byte[]?> GetAsync(string[] segments, CancellationToken ct);

    Task<bool> ExistsAsync(string[] segments, CancellationToken ct);

    /// <summary>Removes the object, or every object below the path.</summary>
    Task DeleteAsync(string[] segments, CancellationToken ct);

    /// <summary>Moves one object over another (the target is replaced); nothing happens when the source is missing.</summary>
    Task MoveAsync(string[] source, string[] target, CancellationToken ct);

    /// <summary>Moves every object of one folder into another; objects already at the target stay.</summary>
    Task MoveFolderAsync(string[] source, string[] target, CancellationToken ct);

    /// <summary>Stores a checked run (compressed) as the player's run of the level, with the unit of work of its time.</summary>
    Task PutRunAsync(string uid, string levelId, byte[] packed, TreeSession? unitOfWork, CancellationToken ct) =>
        PutAsync(FileStore.RunPath(uid, levelId), packed, unitOfWork, ct);

    /// <summary>Stores a run on its own.</summary>
    Task PutRunAsync(string uid, string levelId, byte[] packed, CancellationToken ct) => PutAsync(FileStore.RunPath(uid, levelId), packed, null, ct);
}
