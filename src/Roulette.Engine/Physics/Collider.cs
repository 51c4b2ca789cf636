using System.Numerics;

namespace Roulette.Engine.Physics;

/// <summary>Base of 2D colliders. A trigger reports entries and does not push bodies.</summary>
public abstract class Collider : Core.Component
{
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
}
