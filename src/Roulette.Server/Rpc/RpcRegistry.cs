/*
 * Builds the id lookup once in the constructor and only reads it afterwards, so concurrent
 * requests can share the singleton.
 */
namespace Roulette.Server.Rpc;

/// <summary>Every <see cref="IRpcHandler"/> registered in DI, by id (exact, case-sensitive).</summary>
public sealed class RpcRegistry
{
    private readonly Dictionary<string, IRpcHandler> _handlers = new(StringComparer.Ordinal);

    public RpcRegistry(IEnumerable<IRpcHandler> handlers)
    {
        foreach (var handler in handlers)
        {
            // TryAdd refuses a second handler with the same id, so construction fails instead of
            // one replacing the other.
            if (!_handlers.TryAdd(handler.Id, handler))
            {
                throw new InvalidOperationException($"Two RPC handlers share the id \"{handler.Id}\".");
            }
        }
    }

    public IReadOnlyCollection<string> Ids => _handlers.Keys;

    public IRpcHandler? Find(string id) => _handlers.GetValueOrDefault(id);
}
