/*
 * Hands out file references that share one transport; a malformed path does not throw here but
 * travels in the reference, whose transfers then fail with it.
 */
namespace Rollway.Cloud.Client;

/// <summary>The file store of runs and avatar pictures.</summary>
public sealed class CloudStorage
{
    private readonly CloudTransport _transport;

    internal CloudStorage(CloudTransport transport)
    {
        _transport = transport;
        Root = new StorageReference(transport, "", null);
    }

    public StorageReference Root { get; }

    public StorageReference Reference(string path) =>
        new(_transport, path ?? "", string.IsNullOrEmpty(path) ? null : CloudPath.Problem(path));
}
