using Roulette.Engine.Core;
using Roulette.Engine.Physics;

namespace Roulette.Game;

/// <summary>A trigger area on the ball's track: the ball passing it starts the drop toward the pockets.</summary>
public sealed class BallDropZone : Component
{
    public const string BallTag = "ball";

    public Wheel? Wheel { get; set; }

    public BallMotion? Ball { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == BallTag && Ball is not null) Ball.Dropping = true;
    }
}
