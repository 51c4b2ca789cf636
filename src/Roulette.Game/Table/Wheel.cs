using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Physics;

namespace Roulette.Game;

/// <summary>
/// The turning wheel. Its circle collider is the rim the ball rides on; while it spins the wheel slows by
/// 0.5 % per physics step and the rim contracts down to <see cref="MinRadius"/>, which the ball lowers once
/// it has passed the drop marker. The pocket triggers are children, so they turn with it.
/// </summary>
public sealed class Wheel : Component
{
    public const float SpinSpeed = 5.5f;
    public const float ResetRimRadius = 375f;

    private CircleCollider? _collider;
    private float _sceneMinRadius = 380f;

    /// <summary>Degrees the wheel turns per physics step (clockwise while positive).</summary>
    public float Speed { get; set; } = 1.1f;

    /// <summary>The wheel's current angle in degrees.</summary>
    public float Position { get; private set; }

    /// <summary>The rim radius the scene starts with (kept for the layout; the motion does not read it).</summary>
    public float InitialRadius { get; set; } = 400f;

    /// <summary>Lower bound of the rim radius; the dropping ball lowers it, a reset puts the scene's value back.</summary>
    public float MinRadius { get; set; } = 380f;

    public bool PlayFlag { get; private set; }

    public BallMotion? Ball { get; set; }

    public CircleCollider? Rim => _collider ??= GetComponent<CircleCollider>();

    protected override void OnStart() => _sceneMinRadius = MinRadius;

    /// <summary>Starts the spin.</summary>
    public void OnPlayClickWheel()
    {
        _collider = GetComponent<CircleCollider>();
        Speed = SpinSpeed;
        PlayFlag = true;
        if (Ball is not null) Ball.VelocityParam = BallMotion.SpinVelocity;
    }

    /// <summary>Puts the wheel and the ball back to rest, ready for the next spin.</summary>
    public void ResetWheel()
    {
        Ball?.Reset();
        SceneObject.LocalRotation = 0;
        _collider = GetComponent<CircleCollider>();
        Speed = 0;
        Position = 0;
        if (_collider is not null) _collider.Radius = ResetRimRadius;
        // The drop quarters the bound on every step; without this the next spin's rim would collapse at once.
        MinRadius = _sceneMinRadius;
        PlayFlag = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!PlayFlag) return;
        Speed *= 0.995f;
        var rim = Rim;
        if (rim is not null) rim.Radius = rim.Radius > MinRadius ? rim.Radius * 0.995f : MinRadius;
        Position = (Position - Speed) % 360f;
        SceneObject.LocalRotation = Position;
    }

    /// <summary>The wheel's centre in canvas space.</summary>
    public Vector2 Centre => SceneObject.Position;
}
