namespace Roulette.Game;

/// <summary>
/// The local player's bets of this round and of the last round that had any, as spot and chip, in the
/// order placed: what rebet places again and double places once more. A bet counts from the moment it is
/// sent; the server's refusal (415161) or take-back (3103) removes it again.
/// </summary>
public sealed class BetRecall
{
    private readonly List<(int Spot, int Chip)> _current = [];
    private List<(int Spot, int Chip)> _last = [];
    private string? _roundId;

    public IReadOnlyList<(int Spot, int Chip)> Current => _current;

    /// <summary>The last round's bets, or this round's until another round opens.</summary>
    public IReadOnlyList<(int Spot, int Chip)> Last => _last;

    /// <summary>A round's table state: a new round id keeps this round's bets as the last ones, when there are any.</summary>
    public void RoundOpened(string roundId)
    {
        if (roundId == _roundId)
            return;
        _roundId = roundId;
        if (_current.Count > 0)
            _last = [.. _current];
        _current.Clear();
    }

    public void Placed(int spot, int chip) => _current.Add((spot, chip));

    /// <summary>The server refused the bet on <paramref name="spot"/>: the last one sent there is gone.</summary>
    public void Refused(int spot)
    {
        var i = _current.FindLastIndex(b => b.Spot == spot);
        if (i >= 0)
            _current.RemoveAt(i);
    }

    /// <summary>The server took these chips back: each leaves from the end of its spot's bets.</summary>
    public void TakenBack(IEnumerable<(int Spot, int Chip)> chips)
    {
        foreach (var (spot, chip) in chips.Reverse())
        {
            var i = _current.FindLastIndex(b => b.Spot == spot && b.Chip == chip);
            if (i >= 0)
                _current.RemoveAt(i);
        }
    }
}
