using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>What <see cref="WheelLayout.Build"/> made: the group, the wheel, the ball and the pockets by number.</summary>
public sealed record WheelParts(SceneObject Group, Wheel Wheel, BallMotion Ball, IReadOnlyDictionary<int, SceneObject> Pockets);
