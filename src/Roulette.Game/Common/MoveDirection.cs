namespace Roulette.Game;

/// <summary>A directional move of the keyboard arrows.</summary>
public enum MoveDirection { Left, Right, Up, Down }
