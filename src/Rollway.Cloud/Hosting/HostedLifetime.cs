namespace Rollway.Cloud.Hosting;

/// <summary>
/// The lifetime of a service hosted inside another program (the game): it hears no SIGTERM or Ctrl+C
/// of its own, so it keeps answering until that program has made its last write and stops it.
/// </summary>
sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
