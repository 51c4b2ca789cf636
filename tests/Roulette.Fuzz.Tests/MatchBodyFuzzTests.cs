namespace Roulette.Fuzz.Tests;

/// <summary>The match body readers of both sides, in this process: many inputs in a few seconds.</summary>
public sealed class MatchBodyFuzzTests
{
    [Fact]
    public Task Match_bodies_are_read_or_refused_and_read_back_the_same() => BoundedFuzzRun.RunAsync("match-body", 200_000, 15);
}
