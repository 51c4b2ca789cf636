using Roulette.Engine.Platform;

namespace Roulette.Game.Tests;

/// <summary>
/// A platform whose internet probe waits until the test releases it (then asks the real one), so a test
/// can act while a sign-in is waiting for the probe. Everything else is the real platform's.
/// </summary>
public sealed class HeldReachability(IPlatform inner) : IPlatform
{
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _release.TrySetResult();

    public async Task<bool> IsInternetReachableAsync(CancellationToken cancellationToken = default)
    {
        await _release.Task.WaitAsync(GameHarness.NetworkLimit, cancellationToken);
        return await inner.IsInternetReachableAsync(cancellationToken);
    }

    public string DeviceId => inner.DeviceId;
    public string AppVersion => inner.AppVersion;
    public string AppIdentifier => inner.AppIdentifier;
    public Task<bool> IsServerReachableAsync(CancellationToken cancellationToken = default) => inner.IsServerReachableAsync(cancellationToken);
    public bool OpenUrl(string url) => inner.OpenUrl(url);
    public void Quit() => inner.Quit();

    public event EventHandler? QuitRequested
    {
        add => inner.QuitRequested += value;
        remove => inner.QuitRequested -= value;
    }

    public bool KeepScreenAwake
    {
        get => inner.KeepScreenAwake;
        set => inner.KeepScreenAwake = value;
    }
}
