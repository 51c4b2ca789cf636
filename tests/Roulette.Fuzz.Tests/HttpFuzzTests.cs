namespace Roulette.Fuzz.Tests;

/// <summary>HTTP request bodies against the real server on loopback: a refusal in the documented form, never a fault.</summary>
public sealed class HttpFuzzTests
{
    [Theory]
    [InlineData("http-auth")]
    [InlineData("account-update")]
    [InlineData("storage-read")]
    [InlineData("rpc-payload")]
    public Task Request_bodies_are_answered_or_refused_without_a_fault(string target) => BoundedFuzzRun.RunAsync(target, 5_000, 12);
}
