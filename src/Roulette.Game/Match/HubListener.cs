using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>
/// Base of the table components that turn one of the hub's events into one action: they subscribe when
/// they start and let go when they are destroyed.
/// </summary>
public abstract class HubListener : GameComponent
{
    protected MatchHub? Hub { get; private set; }

    protected override void OnStart()
    {
        Hub = Engine.Instances.Find<MatchHub>();
        if (Hub is not null) Subscribe(Hub);
    }

    protected override void OnDestroy()
    {
        if (Hub is not null) Unsubscribe(Hub);
    }

    protected abstract void Subscribe(MatchHub hub);
    protected abstract void Unsubscribe(MatchHub hub);
}
