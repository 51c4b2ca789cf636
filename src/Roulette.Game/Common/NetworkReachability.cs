using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Platform;

namespace Roulette.Game;

/// <summary>
/// Whether the network is reachable, as a value a per-frame check can read without waiting. The platform
/// only answers through an asynchronous probe, so the engine's clock starts one every
/// <see cref="RefreshSeconds"/> off the main thread (never two at a time) and the last answer is kept.
/// Until the first answer the network counts as reachable.
/// </summary>
public sealed class NetworkReachability
{
    public const double RefreshSeconds = 1.5;

    private readonly IPlatform _platform;
    private volatile bool _reachable = true;
    private int _probing;

    public NetworkReachability(GameEngine engine, IPlatform platform)
    {
        _platform = platform;
        engine.Scheduler.Every(0, RefreshSeconds, Refresh);
    }

    public bool IsReachable => _reachable;

    /// <summary>The engine's one cache, started on first use with the platform the game was installed with.</summary>
    public static NetworkReachability Of(GameEngine engine)
    {
        if (engine.Instances.Find<NetworkReachability>() is { } cache) return cache;
        cache = new NetworkReachability(engine, GameServices.Of(engine).Platform);
        engine.Instances.Set(cache);
        return cache;
    }

    /// <summary>Starts a probe unless one is still under way.</summary>
    public void Refresh()
    {
        if (Interlocked.Exchange(ref _probing, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try { _reachable = await _platform.IsInternetReachableAsync().ConfigureAwait(false); }
            catch (Exception e)
            {
                _reachable = false;
                Log.Warning("The reachability probe failed: " + e.Message);
            }
            finally { Volatile.Write(ref _probing, 0); }
        });
    }
}
