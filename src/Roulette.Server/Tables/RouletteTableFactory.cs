using Roulette.Server.Bank;
using Roulette.Server.Limits;
using Roulette.Server.Matches;

namespace Roulette.Server.Tables;

/// <summary>Creates the handler of each new "roulette" match.</summary>
public sealed class RouletteTableFactory(
    ITableBank bank, IRoundSeedSource seeds, RouletteOptions options, ILoggerFactory loggers, IPlayerNames names, LossLimits limits) : IMatchHandlerFactory
{
    public const string RouletteKind = "roulette";

    public string Kind => RouletteKind;

    // A player sits at one table at a time, so a few accounts cannot hold every table.
    public bool OneMatchPerPlayer => true;

    public IMatchHandler Create(IMatchContext context, IReadOnlyDictionary<string, string> parameters)
        => new RouletteTable(context, bank, seeds, options, loggers.CreateLogger<RouletteTable>(), names, limits);

    // Stakes reach the bank only at settlement, so the recorded stacks are what each player had before the
    // round the lost table was in: returning them pays no settled round twice and loses no open stake.
    public Task RecoverAsync(string matchId) => bank.ReturnTableStacksAsync(matchId);
}
