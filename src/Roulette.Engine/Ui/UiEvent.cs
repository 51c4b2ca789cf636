using Roulette.Engine.Logging;

namespace Roulette.Engine.Ui;

/// <summary>A list of handlers: add one, remove one, remove all, invoke. A failing handler is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private Action[] _handlers = [];

    public int ListenerCount => _handlers.Length;
    public void AddListener(Action handler) => _handlers = [.. _handlers, handler ?? throw new ArgumentNullException(nameof(handler))];
    public void RemoveListener(Action handler) => _handlers = Array.FindAll(_handlers, h => h != handler);
    public void RemoveAllListeners() => _handlers = [];

    public void Invoke()
    {
        foreach (var h in _handlers)
        {
            try { h(); }
            catch (Exception e) { Log.Error($"A UI handler failed: {e}", "engine"); }
        }
    }
}

/// <summary>A list of handlers taking a value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _handlers = [];

    public int ListenerCount => _handlers.Length;
    public void AddListener(Action<T> handler) => _handlers = [.. _handlers, handler ?? throw new ArgumentNullException(nameof(handler))];
    public void RemoveListener(Action<T> handler) => _handlers = Array.FindAll(_handlers, h => h != handler);
    public void RemoveAllListeners() => _handlers = [];

    public void Invoke(T value)
    {
        foreach (var h in _handlers)
        {
            try { h(value); }
            catch (Exception e) { Log.Error($"A UI handler failed: {e}", "engine"); }
        }
    }
}
