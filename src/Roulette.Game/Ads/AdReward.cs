namespace Roulette.Game;

/// <summary>What a rewarded video says it earned. The game only passes it on; the server decides what is paid.</summary>
public readonly record struct AdReward(string Type, double Amount);
