namespace Roulette.Fuzz.Tests;

/// <summary>Realtime frames and table messages against the real server on loopback, on a socket seated at a table.</summary>
public sealed class SocketFuzzTests
{
    [Theory]
    [InlineData("socket-envelope")]
    [InlineData("table-message")]
    public Task Frames_are_answered_or_refused_and_the_socket_goes_on(string target) => BoundedFuzzRun.RunAsync(target, 8_000, 15);
}
