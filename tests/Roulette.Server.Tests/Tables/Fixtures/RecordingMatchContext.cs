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

    public void Add(Presence presence) => _presences.Add(presence);

    public void Remove(Presence presence) => _presences.RemoveAll(p => p.SessionId == presence.SessionId);

    /// <summary>Messages of one opcode that reached the presence.</summary>
    public IEnumerable<SentMessage> To(Presence presence, long code)
        => Sent.Where(m => m.Code == code && m.To.Any(p => p.SessionId == presence.SessionId));

    public SentMessage Last(Presence presence, long code) => To(presence, code).Last();
}
