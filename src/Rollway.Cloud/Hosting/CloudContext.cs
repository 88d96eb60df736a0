using Rollway.Cloud.Accounts;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Data;
using Rollway.Cloud.Files;
using Rollway.Cloud.Rules;

namespace Rollway.Cloud.Hosting;

/// <summary>Everything one service instance shares between requests.</summary>
public sealed class CloudContext(CloudOptions options, ICloudStore store, IFileStore files, GameCatalogue catalogue, TokenSigner signer, string firstEnemyId, AccountCreationLimit creations)
{
    public CloudOptions Options { get; } = options;
    public ICloudStore Store { get; } = store;
    /// <summary>Where reads that may lag a moment go (a hot standby); the store itself when there is none.</summary>
    public ICloudStore Replica { get; init; } = store;
    /// <summary>Whether the replica answers now (always yes without one).</summary>
    public ReplicaProbe ReplicaProbe { get; } = new();
    public IFileStore Files { get; } = files;
    public GameCatalogue Catalogue { get; } = catalogue;
    public TokenSigner Signer { get; } = signer;
    public ChangeFeed Feed { get; } = new();
    public AccountService Accounts { get; } = new(store, signer, options, new PasswordGuessLimit(options.PasswordGuessesPerMinute, options.Clock), creations);
    public WriteRules Rules { get; } = new(catalogue);
    public string FirstEnemyId { get; } = firstEnemyId;

    /// <summary>Whole seconds since 1970 on the service's clock.</summary>
    public long Now => Options.Clock.GetUtcNow().ToUnixTimeSeconds();

    public Task<TreeSession> ReadAsync(CancellationToken ct) => TreeSession.BeginAsync(Store, Feed, false, ct);
    public Task<TreeSession> WriteAsync(CancellationToken ct) => TreeSession.BeginAsync(Store, Feed, true, ct);
}
