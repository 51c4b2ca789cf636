using Roulette.Server.Matches;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>One message the table sent: to whom (null: everybody joined) and relayed from whom.</summary>
public sealed record SentMessage(long Code, string Body, IReadOnlyList<Presence> To, Presence? From);

/// <summary>The match host as the table sees it, recording what the table sends.</summary>
public sealed class RecordingMatchContext(TimeProvider time, string matchId = "table-1") : IMatchContext
{
    private readonly List<Presence> _presences = [];

    public string MatchId { get; } = matchId;
    public TimeProvider Time { get; } = time;
    public IReadOnlyList<Presence> Presences => _presences;
    public List<SentMessage> Sent { get; } = [];
    public string Label { get; private set; } = "";
    public bool Closed { get; private set; }

    public void Send(long code, string body, IReadOnlyCollection<Presence>? to = null, Presence? from = null)
        => Sent.Add(new SentMessage(code, body, (to ?? _presences).ToList(), from));

    public void SetLabel(string label) => Label = label;

    public void Close() => Closed = true;

    /// <summary>Tasks the table asked to be called after, in order, until the test delivers the call.</summary>
    public List<Task> Awaited { get; } = [];

    public void CallWhenDone(Task task) => Awaited.Add(task);

    /// <summary>
    /// As the host: one tick of <paramref name="handler"/> for each awaited task once it has completed, in order
    /// (a call made during a tick is served too). With a <paramref name="limit"/> each task is waited for that
    /// long, and one still running fails the test; without one only tasks completed already are served.
    /// Answers how many calls were made.
    /// </summary>
    public async Task<int> CallAfterAwaitedAsync(IMatchHandler handler, TimeSpan? limit = null)
    {
        var calls = 0;
        while (Awaited.FirstOrDefault(t => limit is not null || t.IsCompleted) is { } task)
        {
            if (limit is { } wait)
            {
                try
                {
                    await task.WaitAsync(wait);
                }
                catch (Exception) when (task.IsCompleted)
                {
                    // Failed or cancelled: the tick reads the outcome from the task.
                }
            }
            Awaited.Remove(task);
            await handler.TickAsync();
            calls++;
        }
        return calls;
    }

    public void Add(Presence presence) => _presences.Add(presence);

    public void Remove(Presence presence) => _presences.RemoveAll(p => p.SessionId == presence.SessionId);

    /// <summary>Messages of one opcode that reached the presence.</summary>
    public IEnumerable<SentMessage> To(Presence presence, long code)
        => Sent.Where(m => m.Code == code && m.To.Any(p => p.SessionId == presence.SessionId));

    public SentMessage Last(Presence presence, long code) => To(presence, code).Last();
}
