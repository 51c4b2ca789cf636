using Roulette.Engine.Tweens;

namespace Roulette.Engine.Animation;

/// <summary>A value at a moment of a clip; <see cref="EaseIn"/> shapes the way from the previous keyframe to this one.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease EaseIn = Ease.Linear);
