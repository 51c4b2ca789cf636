namespace Roulette.Engine.Animation;

/// <summary>What one track of an animation clip changes on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Uniform scale of the object (x and y alike).</summary>
    Scale,
    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    Rotation,
    /// <summary>Alpha of the object's graphic (0 transparent, 1 opaque).</summary>
    Alpha,
    /// <summary>Horizontal offset from the object's place when the clip started.</summary>
    OffsetX,
    /// <summary>Vertical offset from the object's place when the clip started.</summary>
    OffsetY,
}
