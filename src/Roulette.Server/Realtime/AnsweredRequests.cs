namespace Roulette.Server.Realtime;

/// <summary>
/// The answers a socket gave to its latest requests, by request id, for <see cref="Window"/>: a client that
/// sends a request again (it lost the answer, or its send was retried) gets the first answer and nothing
/// acts twice. Only the latest <see cref="Capacity"/> answers are kept, so a socket costs little. The plain
/// "ok" (most answers: every bet's) is kept as a mark and written again when asked, so the answers a busy
/// socket keeps for a minute are not its messages' bytes, which would outlive every young collection.
/// </summary>
internal sealed class AnsweredRequests(TimeProvider time)
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    public const int Capacity = 64;

    private readonly Queue<(long Rid, byte[]? Answer, DateTimeOffset At)> _answers = new();

    public bool TryGet(long rid, out byte[] answer)
    {
        Expire();
        foreach (var entry in _answers)
        {
            if (entry.Rid == rid)
            {
                answer = entry.Answer ?? RealtimeMessages.Ok(rid);
                return true;
            }
        }
        answer = [];
        return false;
    }

    /// <summary>Keeps the answer to <paramref name="rid"/>; null stands for the plain "ok".</summary>
    public void Add(long rid, byte[]? answer)
    {
        Expire();
        if (_answers.Count == Capacity)
        {
            _answers.Dequeue();
        }
        _answers.Enqueue((rid, answer, time.GetUtcNow()));
    }

    private void Expire()
    {
        var oldest = time.GetUtcNow() - Window;
        while (_answers.Count > 0 && _answers.Peek().At <= oldest)
        {
            _answers.Dequeue();
        }
    }
}
