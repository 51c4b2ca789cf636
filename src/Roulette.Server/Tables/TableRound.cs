using Roulette.Protocol.Bodies;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;

namespace Roulette.Server.Tables;

/// <summary>
/// The round of one table, with no I/O: its phase, the committed seed, the close time, the number that
/// follows from the seed, the settlement arithmetic and the numbers of past rounds. The table passes the time.
/// </summary>
internal sealed class TableRound(int statisticsCount)
{
    private readonly List<int> _statistics = [];
    private int _count;

    public RoundPhase Phase { get; private set; } = RoundPhase.Idle;

    public byte[] Seed { get; private set; } = [];

    public string SeedHash { get; private set; } = "";

    /// <summary>The id of the current (or last) round.</summary>
    public string Id { get; private set; } = "";

    public DateTimeOffset CloseAt { get; private set; }

    public int WinningNumber { get; private set; }

    private DateTimeOffset _restartDeadline;

    public bool BettingOpen(DateTimeOffset now) => Phase == RoundPhase.Betting && now < CloseAt;

    /// <summary>Opens betting until <paramref name="closeAt"/> under a new seed; its hash is published now, the seed at the result.</summary>
    public void Open(byte[] seed, DateTimeOffset closeAt)
    {
        if (seed.Length != RoundSeed.SeedLength)
            throw new InvalidOperationException($"a round seed must be {RoundSeed.SeedLength} bytes");
        _count++;
        Seed = seed;
        SeedHash = RoundSeed.Hash(seed);
        Id = $"{_count}-{SeedHash[..16]}";
        CloseAt = closeAt;
        Phase = RoundPhase.Betting;
    }

    /// <summary>At the close time betting ends and the number follows from the seed; true when that happened now.</summary>
    public bool CloseIfDue(DateTimeOffset now)
    {
        if (Phase != RoundPhase.Betting || now < CloseAt)
            return false;
        WinningNumber = RoundSeed.DeriveNumber(Seed);
        Phase = RoundPhase.Settling;
        return true;
    }

    /// <summary>Each player's bets paid for the winning number.</summary>
    public PlayerSettlement Settle(string userId, IEnumerable<PlacedBet> bets) => RoundSettlement.Settle(userId, bets, WinningNumber);

    /// <summary>The result is recorded: it joins the past numbers and the players watch it until <paramref name="restartDeadline"/>.</summary>
    public void Published(DateTimeOffset restartDeadline)
    {
        _statistics.Add(WinningNumber);
        if (_statistics.Count > statisticsCount)
            _statistics.RemoveRange(0, _statistics.Count - statisticsCount);
        Phase = RoundPhase.Results;
        _restartDeadline = restartDeadline;
    }

    public bool ResultsTimedOut(DateTimeOffset now) => Phase == RoundPhase.Results && now >= _restartDeadline;

    /// <summary>When the results phase ends at the latest.</summary>
    public DateTimeOffset RestartDeadline => _restartDeadline;

    public void Stop() => Phase = RoundPhase.Idle;

    /// <summary>The past numbers, oldest first, padded in front with empty entries to at least five.</summary>
    public WheelNUMERstatistic[] Statistics()
    {
        var count = Math.Max(5, statisticsCount);
        var known = _statistics.TakeLast(count).Select(n => new WheelNUMERstatistic(n, Wheel.ColorName(n))).ToList();
        return Enumerable.Repeat(WheelNUMERstatistic.Empty, count - known.Count).Concat(known).ToArray();
    }
}
