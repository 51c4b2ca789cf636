namespace Roulette.Bench.Load;

/// <summary>The game server started inside this process (its memory cannot be told apart from the clients').</summary>
internal sealed class InProcessServer : ServerUnderLoad
{
    public override Uri BaseAddress => throw new NotSupportedException();
    public override int? ProcessId => null;
    public override string Description => "in-process server";

    public static Task<InProcessServer> StartAsync() =>
        throw new NotSupportedException("The in-process server is not available in this build; use --server-dll or --url.");

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
