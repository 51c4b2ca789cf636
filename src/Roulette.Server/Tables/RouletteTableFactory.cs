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
}
