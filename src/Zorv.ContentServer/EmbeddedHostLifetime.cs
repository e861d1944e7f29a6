using Microsoft.Extensions.Hosting;

namespace Zorv.ContentServer;

/// <summary>A host lifetime that listens to no console signal: whoever started the server stops it.</summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
