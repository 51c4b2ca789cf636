namespace Roulette.Fuzz.Tests;

/// <summary>The client's reading of a stored session token, in this process.</summary>
public sealed class SessionTokenFuzzTests
{
    [Fact]
    public Task A_stored_token_is_restored_or_refused_and_TryRestore_never_throws() => BoundedFuzzRun.RunAsync("session-token", 200_000, 10);
}
