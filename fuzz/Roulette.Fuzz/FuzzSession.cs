namespace Roulette.Fuzz;

/// <summary>A target ready to run, with the server and sockets it needs; disposing it stops them.</summary>
internal sealed class FuzzSession(IFuzzTarget target, params IAsyncDisposable[] parts) : IAsyncDisposable
{
    public IFuzzTarget Target { get; } = target;

    public async ValueTask DisposeAsync()
    {
        foreach (var part in parts)
            await part.DisposeAsync();
    }
}
