namespace Rollway.Cloud.Client;

/// <summary>
/// Where the service is and where the client keeps its files on the device (the saved guest account and
/// the copies of synced nodes). Without a data folder nothing is written to disk.
/// </summary>
public sealed record CloudClientOptions(Uri BaseUrl)
{
    public string? DataFolder { get; init; }

    /// <summary>Deadline of one request; the change stream of synced nodes has none.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Replaces the HTTP stack, for example with a test server's handler.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
