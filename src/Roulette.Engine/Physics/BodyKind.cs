namespace Roulette.Engine.Physics;

public enum BodyKind
{
    /// <summary>Moved by forces, velocity and collisions.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or by code; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Does not move.</summary>
    Static,
}
