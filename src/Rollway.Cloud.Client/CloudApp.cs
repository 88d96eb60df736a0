namespace Rollway.Cloud.Client;

/// <summary>
/// The connection to one cloud service and its clients. Every operation returns a task that completes on
/// the thread pool and reports failure as a value.
/// </summary>
public sealed class CloudApp : IDisposable
{
    private readonly CloudTransport _transport;

    private CloudApp(CloudClientOptions options, Uri baseUrl)
    {
        _transport = new CloudTransport(baseUrl, options.RequestTimeout, options.Handler);
        var folder = options.DataFolder;
        Auth = new CloudAuth(_transport, options.Time, folder is null ? null : Path.Combine(folder, "guest.json"),
            folder is null ? null : Path.Combine(folder, "platform.json"));
        _transport.Auth = Auth;
        Database = new CloudDatabase(_transport, folder is null ? null : Path.Combine(folder, "synced"));
        Storage = new CloudStorage(_transport);
        Functions = new CloudFunctions(_transport);
        Platform = new PlatformClient(_transport);
        Store = new StoreClient(_transport);
        Ads = new AdsClient(_transport);
    }

    /// <summary>Makes the clients for a service address; an address that is not http(s) is refused.</summary>
    public static CloudResult<CloudApp> Create(CloudClientOptions options)
    {
        if (options?.BaseUrl is not { IsAbsoluteUri: true } url || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            return CloudResult<CloudApp>.Fail(CloudErrors.InvalidArgument, "The cloud address must be an absolute http or https address.");
        if (options.RequestTimeout <= TimeSpan.Zero)
            return CloudResult<CloudApp>.Fail(CloudErrors.InvalidArgument, "The request deadline must be positive.");
        // A trailing slash keeps a path prefix of the address when request paths are joined to it.
        var baseUrl = url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
        return CloudResult<CloudApp>.Ok(new CloudApp(options, baseUrl));
    }

    public Uri BaseUrl => _transport.BaseUrl;

    public CloudAuth Auth { get; }
    public CloudDatabase Database { get; }
    public CloudStorage Storage { get; }
    public CloudFunctions Functions { get; }
    public PlatformClient Platform { get; }
    public StoreClient Store { get; }
    public AdsClient Ads { get; }

    /// <summary>Asks the service whether it is up.</summary>
    public Task<CloudResult> CheckHealthAsync(CancellationToken ct = default) => Offload.Run(async () =>
        CloudResult.From(await _transport.SendAsync(HttpMethod.Head, "v1/health", null, Access.None, ct)
            .ConfigureAwait(false)), ct);

    public void Dispose()
    {
        Database.Dispose();
        _transport.Dispose();
        Auth.Dispose();
    }
}
