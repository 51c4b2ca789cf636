/*
 * Records each requested address instead of opening it and reports success, so tests start no
 * browser.
 */
using Roulette.Engine.Platform;

namespace Roulette.Engine.Tests.Platform;

public sealed class RecordingLauncher : IUrlLauncher
{
    public List<Uri> Launched { get; } = [];

    public Task<bool> LaunchAsync(Uri url)
    {
        Launched.Add(url);
        return Task.FromResult(true);
    }
}
