using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Matches;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>A table with a stepped clock, scripted seeds and a bank in memory, and the moves of its players.</summary>
public sealed class TableHarness
{
    public ManualClock Clock { get; } = new();
    public RecordingMatchContext Context { get; }
    public MemoryTableBank Bank { get; } = new();
    public ScriptedSeeds Seeds { get; } = new();
    public RouletteOptions Options { get; }
    public RouletteTable Table { get; }

    /// <summary>Every line the table logs.</summary>
    public RecordingLogs Logs { get; } = new();

    /// <summary>Display names by user id; a user without one shows the user name.</summary>
    public Dictionary<string, string> DisplayNames { get; } = [];

    private sealed class Names(Dictionary<string, string> names) : IPlayerNames
    {
        public Task<string?> DisplayNameAsync(string userId) => Task.FromResult(names.GetValueOrDefault(userId));
    }

    public TableHarness(Action<RouletteOptions>? configure = null)
    {
        Options = new RouletteOptions { BettingSeconds = 20, RestartTimeoutSeconds = 35, GraceSeconds = 60, IdleSeconds = 0 };
        configure?.Invoke(Options);
        Context = new RecordingMatchContext(Clock);
        Table = new RouletteTable(Context, Bank, Seeds, Options, Logs.CreateLogger(nameof(RouletteTable)), names: new Names(DisplayNames));
    }

    public static Presence Player(string name, int session = 1) => new("id-" + name, name, $"session-{name}-{session}");

    public async Task<JoinDecision> JoinAsync(Presence presence, long wallet = 10_000)
    {
        if (Bank.Wallet(presence.UserId) == 0)
            Bank.Fund(presence.UserId, wallet);
        var decision = await Table.JoinAttemptAsync(presence);
        if (decision.Accepted)
        {
            Context.Add(presence);
            await Table.JoinedAsync(presence);
        }
        return decision;
    }

    /// <summary>Joins and buys in as the client does at take-over: 252, then 7474 for itself, then 8741.</summary>
    public async Task SitAsync(Presence presence, long buyIn = 1000, long wallet = 10_000)
    {
        var decision = await JoinAsync(presence, wallet);
        Assert.True(decision.Accepted, decision.Reason);
        await SendAsync(presence, MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins((int)buyIn, "avatar1", "flagIN"));
    }

    public Task SendAsync(Presence presence, MatchMessageType code, string body) => Table.MessageAsync(presence, (long)code, body);

    public Task SendAsync(Presence presence, long code, string body) => Table.MessageAsync(presence, code, body);

    public async Task SelectChipAsync(Presence presence, int chip)
        => await SendAsync(presence, MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(chip));

    /// <summary>A bet on a layout spot with its own opcode and numbers, as the spot would send it.</summary>
    public async Task BetAsync(Presence presence, int spotPosition, int? chip = null)
    {
        if (chip is { } value)
            await SelectChipAsync(presence, value);
        var spot = TableLayout.FindSpot(spotPosition) ?? throw new ArgumentException($"no spot {spotPosition}");
        await SendAsync(presence, spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
    }

    public async Task StepAsync(double seconds)
    {
        Clock.Advance(seconds);
        await Table.TickAsync();
    }

    /// <summary>
    /// As the host does once a task handed to CallWhenDone has completed: one tick per completed task, with no
    /// time passing. Answers how many calls were made.
    /// </summary>
    public Task<int> DeliverCallsAsync() => Context.CallAfterAwaitedAsync(Table);

    /// <summary>Runs the clock past the close of betting so the round is decided.</summary>
    public Task CloseBettingAsync() => StepAsync(Options.BettingSeconds);

    public async Task LeaveSocketAsync(Presence presence)
    {
        Context.Remove(presence);
        await Table.LeftAsync(presence);
    }

    public T LastBody<T>(Presence presence, MatchMessageType code) where T : class
        => MatchJson.Parse<T>(Context.Last(presence, (long)code).Body);

    public int Count(Presence presence, MatchMessageType code) => Context.To(presence, (long)code).Count();
}
