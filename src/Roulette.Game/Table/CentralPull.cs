using System.Numerics;
using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>
/// On the wheel's centre point: while the wheel spins, pulls every active body toward the centre with a
/// force of <see cref="Gravity"/>, which keeps the ball pressed on the rim as the rim contracts.
/// It walks the physics world's list of bodies rather than the whole scene.
/// </summary>
public sealed class CentralPull : Component
{
    public float Gravity { get; set; } = 60f;

    public Wheel? Wheel { get; set; }

    protected override void OnPhysicsStep()
    {
        if (Wheel is not { PlayFlag: true }) return;
        var centre = SceneObject.Position;
        var bodies = Engine.Physics.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var d = centre - body.SceneObject.Position;
            var length = d.Length();
            if (length < 1e-3f) continue;
            body.AddForce(d / length * Gravity);
        }
    }
}
