using Microsoft.Extensions.Hosting;

namespace ZizuziVedi.Services;

/// <summary>
/// The services never take over the process's signals: inside the game, Ctrl+C belongs to the game;
/// the dedicated server handles its signals itself and stops the host.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
