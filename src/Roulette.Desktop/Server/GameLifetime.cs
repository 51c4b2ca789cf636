using Microsoft.Extensions.Hosting;

namespace Roulette.Desktop.Server;

/// <summary>
/// The embedded server's host lifetime: it starts and stops with the game, never on its own. The default lifetime
/// of a console host would take the terminate and interrupt signals for itself and stop the server while the game
/// plays on; the game handles those signals and stops the server when its window closes.
/// </summary>
public sealed class GameLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
