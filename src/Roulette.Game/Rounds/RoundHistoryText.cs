using System.Globalization;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Pockets = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>The texts of the round history: one line per round, and a round's receipt spot by spot.</summary>
public static class RoundHistoryText
{
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>"Red 12" or "Black 17", "00" on green.</summary>
    public static string NumberText(int number) =>
        Pockets.IsNumber(number) ? $"{Pockets.ColorName(number)} {Pockets.Label(number)}" : "?";

    /// <summary>What a bet was on, as a player names it: "17", "Split 0-00", "Red", "Dozen 1-12".</summary>
    public static string BetName(PlayedBet bet)
    {
        // 00 sorts just after 0, where the layout draws it.
        var numbers = string.Join("-", (bet.Numbers ?? []).OrderBy(n => n == Pockets.DoubleZero ? 0.5 : n).Select(Pockets.Label));
        return (BetKind)bet.Kind switch
        {
            BetKind.Straight => numbers,
            BetKind.Split => "Split " + numbers,
            BetKind.Street => "Street " + numbers,
            BetKind.Corner => "Corner " + numbers,
            BetKind.FiveNumbers => "Five numbers 0-00-1-2-3",
            BetKind.SixLine => "Six line " + Range(bet),
            BetKind.Column => "Column " + (bet.Spot - TableLayout.FirstColumnSpot + 1).ToString(_invariant),
            BetKind.Dozen => "Dozen " + Range(bet),
            BetKind.Red => "Red",
            BetKind.Black => "Black",
            BetKind.Odd => "Odd",
            BetKind.Even => "Even",
            BetKind.Low => "Low 1-18",
            BetKind.High => "High 19-36",
            _ => "Spot " + bet.Spot.ToString(_invariant),
        };
    }

    /// <summary>One line of the list: time, table, number, staked and paid, and the client's own verdict.</summary>
    public static string Row(PlayedRound round, RoundVerdict verdict, TimeZoneInfo? zone = null) =>
        $"{Time(round.SettledAt, zone)}  {NumberText(round.Number)}  bet {Coins(round.Staked)}  paid {Coins(round.Paid)}  {verdict.Mark}";

    /// <summary>The receipt of one round: every bet with what it paid, the balance, the seed, its hash and the verdict.</summary>
    public static string Receipt(PlayedRound round, RoundVerdict verdict, TimeZoneInfo? zone = null)
    {
        var lines = new List<string>
        {
            $"Round {round.RoundId} at table {round.TableId}, {Time(round.SettledAt, zone)}",
            $"Number: {NumberText(round.Number)}",
        };
        lines.AddRange(round.Bets.Select(b => $"{BetName(b)}: bet {Coins(b.Chip)}, paid {Coins(b.Paid)}"));
        lines.Add($"Balance: {Coins(round.StackBefore)} before, {Coins(round.StackAfter)} after");
        lines.Add("Seed: " + round.Seed);
        lines.Add("Hash: " + round.SeedHash);
        lines.Add(verdict.Verified ? "Checked on this device: verified" : "Checked on this device: NOT VERIFIED (" + verdict.Reason + ")");
        return string.Join("\n", lines);
    }

    public static string Coins(long coins) => coins.ToString("N0", _invariant);

    private static string Time(long unixSeconds, TimeZoneInfo? zone) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(unixSeconds), zone ?? TimeZoneInfo.Local).ToString("yyyy-MM-dd HH:mm", _invariant);

    private static string Range(PlayedBet bet) =>
        bet.Numbers is { Count: > 0 } n ? $"{n.Min()}-{n.Max()}" : "";
}
