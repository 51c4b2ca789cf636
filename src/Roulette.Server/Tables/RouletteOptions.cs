using System.Globalization;

namespace Roulette.Server.Tables;

/// <summary>
/// Timings and limits of the roulette tables. Bound from the configuration section "Roulette"
/// (keys as the property names); the command-line names (--betting-seconds …) override them.
/// The defaults fit the client's result sequence: it asks for the next round 27.5 s after the result.
/// </summary>
public sealed class RouletteOptions
{
    public const string Section = "Roulette";

    /// <summary>How long betting stays open.</summary>
    public double BettingSeconds { get; set; } = 20;

    /// <summary>After a result, the next round opens when every seated player is ready or this passes.</summary>
    public double RestartTimeoutSeconds { get; set; } = 35;

    /// <summary>How long a dropped player keeps the seat before the stack goes back to the wallet.</summary>
    public double GraceSeconds { get; set; } = 60;

    /// <summary>A connected seated player who sends nothing (not even a ping) for this long counts as dropped; 0 turns it off.</summary>
    public double IdleSeconds { get; set; } = 60;

    /// <summary>The most tables the server runs; creation answers "NOMATCHFOUND" beyond it.</summary>
    public int MaxTables { get; set; } = 200;

    /// <summary>The least a player can sit down with; a wallet below it is "Out of Chips".</summary>
    public long MinBuyIn { get; set; } = 500;

    /// <summary>The longest chat line or quick message relayed, in characters.</summary>
    public int MaxChatLength { get; set; } = 200;

    /// <summary>How many past numbers the table keeps and sends (at least five).</summary>
    public int StatisticsCount { get; set; } = 5;

    /// <summary>The most bets one player may place in one round.</summary>
    public int MaxBetsPerRound { get; set; } = 500;

    /// <summary>How many tables one player may create within a minute; beyond it creation answers "NOMATCHFOUND".</summary>
    public int TablesPerPlayerPerMinute { get; set; } = 5;

    /// <summary>Most tables with nobody seated; past it creation hands out the oldest of them instead of a new one.</summary>
    public int MaxEmptyTables { get; set; } = 20;

    /// <summary>A table nobody has joined for this long closes, so empty tables do not fill the table limit; 0 keeps them.</summary>
    public double EmptyCloseSeconds { get; set; } = 300;

    private static readonly (string Flag, string Property)[] _commandLineNames =
    [
        ("betting-seconds", nameof(BettingSeconds)),
        ("restart-timeout-seconds", nameof(RestartTimeoutSeconds)),
        ("grace-seconds", nameof(GraceSeconds)),
        ("max-tables", nameof(MaxTables)),
        ("min-buy-in", nameof(MinBuyIn)),
    ];

    /// <summary>
    /// Reads the section "Roulette", then the top-level keys that the command line gives as
    /// --betting-seconds, --restart-timeout-seconds, --grace-seconds, --max-tables and --min-buy-in.
    /// A value that is not a number, or out of range, stops start-up with a clear message.
    /// </summary>
    public static RouletteOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new RouletteOptions();
        configuration.GetSection(Section).Bind(options);
        foreach (var (flag, property) in _commandLineNames)
        {
            // Written as on the command line, or with underscores (environment) or no separator, as the server's own settings.
            var text = new[] { flag, flag.Replace('-', '_'), flag.Replace("-", "") }.Select(k => configuration[k]).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
            if (text is null)
                continue;
            var target = typeof(RouletteOptions).GetProperty(property)!;
            try
            {
                target.SetValue(options, Convert.ChangeType(text, target.PropertyType, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
            {
                throw new InvalidOperationException($"--{flag}: \"{text}\" is not a number", e);
            }
        }
        options.Validate();
        return options;
    }

    public void Validate()
    {
        Require(BettingSeconds > 0, "betting-seconds must be above 0");
        Require(RestartTimeoutSeconds >= 0, "restart-timeout-seconds must be 0 or more");
        Require(GraceSeconds >= 0, "grace-seconds must be 0 or more");
        Require(IdleSeconds >= 0, "Roulette:IdleSeconds must be 0 or more");
        Require(EmptyCloseSeconds >= 0, "Roulette:EmptyCloseSeconds must be 0 or more");
        Require(MaxTables >= 1, "max-tables must be at least 1");
        Require(MinBuyIn >= 1, "min-buy-in must be at least 1");
        Require(MaxChatLength >= 1, "Roulette:MaxChatLength must be at least 1");
        Require(StatisticsCount >= 5, "Roulette:StatisticsCount must be at least 5");
        Require(MaxBetsPerRound >= 1, "Roulette:MaxBetsPerRound must be at least 1");
        Require(TablesPerPlayerPerMinute >= 1, "Roulette:TablesPerPlayerPerMinute must be at least 1");
        Require(MaxEmptyTables >= 1, "Roulette:MaxEmptyTables must be at least 1");
    }

    private static void Require(bool condition, string message)
    {
        if (!condition)
            throw new InvalidOperationException("Roulette settings: " + message);
    }
}
