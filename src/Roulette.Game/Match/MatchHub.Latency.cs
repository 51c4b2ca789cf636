using System.Diagnostics;

namespace Roulette.Game;

// The latency figure: the round trip of the match ping, from sending it to the server's answer.
public sealed partial class MatchHub
{
    /// <summary>The last measured round trip of the match ping, in milliseconds; null before the first.</summary>
    public double? LatencyMilliseconds { get; private set; }

    /// <summary>Sends the ping and times it. The socket answers every send, so its answer closes the round trip.</summary>
    public async Task<bool> PingAndMeasure()
    {
        // Real network time on purpose: game time stands still in a paused or stepped engine.
        var watch = Stopwatch.StartNew();
        var sent = await SendReqPingServer();
        if (sent)
            LatencyMilliseconds = watch.Elapsed.TotalMilliseconds;
        return sent;
    }
}
