using System.Collections.Concurrent;

namespace Roulette.Server.Matches.Grains;

/// <summary>
/// The match observers that live in this process, by the grain id of their reference. A match delivering to one
/// of them calls it in place: a runtime call to an object of the same process costs a message, a copy of the
/// deliveries and an answer, several times the work of the delivery itself, on every bet.
/// </summary>
public sealed class LocalMatchObservers
{
    private readonly ConcurrentDictionary<GrainId, IMatchObserver> _local = new();

    /// <summary>Marks <paramref name="reference"/> as the runtime reference of <paramref name="target"/>, an object of this process.</summary>
    public void Add(IMatchObserver reference, IMatchObserver target) => _local[reference.GetGrainId()] = target;

    /// <summary>The object behind <paramref name="reference"/> when it lives here; otherwise the reference itself.</summary>
    public IMatchObserver Resolve(IMatchObserver reference) =>
        reference is IAddressable addressable && _local.TryGetValue(addressable.GetGrainId(), out var target) ? target : reference;
}
