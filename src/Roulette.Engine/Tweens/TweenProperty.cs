namespace Roulette.Engine.Tweens;

/// <summary>What a tween changes.</summary>
public enum TweenProperty { AnchoredPosition, WorldPosition, LocalPosition, Scale, Rotation, Color, Alpha, GroupAlpha }
