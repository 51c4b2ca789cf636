namespace Roulette.Bench.Table;

/// <summary>The bets of a run's clients since the start, warm-up included; added up over client processes.</summary>
internal sealed record BetCounts(int Sent, int Refused, int Failed, int Unanswered, int SocketsOpen, int Sockets)
{
    public static BetCounts operator +(BetCounts a, BetCounts b) =>
        new(a.Sent + b.Sent, a.Refused + b.Refused, a.Failed + b.Failed, a.Unanswered + b.Unanswered, a.SocketsOpen + b.SocketsOpen, a.Sockets + b.Sockets);

    public void Print(int answeredMeasured) =>
        Console.WriteLine($"bets sent {Sent}, answered after the warm-up {answeredMeasured}, refused {Refused}, " +
                          $"send failed {Failed}, unanswered {Unanswered} (sockets open {SocketsOpen} of {Sockets})");

    /// <summary>One line that a parent reads back from a client process.</summary>
    public string ToLine() => $"{Sent} {Refused} {Failed} {Unanswered} {SocketsOpen} {Sockets}";

    public static BetCounts Parse(string line)
    {
        var n = line.Split(' ').Select(int.Parse).ToArray();
        return new BetCounts(n[0], n[1], n[2], n[3], n[4], n[5]);
    }
}
