using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>A component of the game: reaches the services the game was installed with into its engine.</summary>
public abstract class GameComponent : Component
{
    /// <summary>Settings, machine services and run-long managers of this component's engine.</summary>
    protected GameServices Services => GameServices.Of(Engine);
}
