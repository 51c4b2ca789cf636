using Roulette.Server.Matches;

namespace Roulette.Net.Tests;

/// <summary>
/// A test match kind: refuses every join with the "refuse" parameter's text when given; otherwise relays each
/// message to the other players (marked with its sender) and answers the sender with opcode + 1 from the match.
/// </summary>
internal sealed class EchoMatch(IMatchContext context, string? refuseWith) : IMatchHandler
{
    public const string Kind = "net-test-echo";

    public sealed class Factory : IMatchHandlerFactory
    {
        public string Kind => EchoMatch.Kind;

        public IMatchHandler Create(IMatchContext context, IReadOnlyDictionary<string, string> parameters) =>
            new EchoMatch(context, parameters.GetValueOrDefault("refuse"));
    }

    public Task<JoinDecision> JoinAttemptAsync(Presence presence) =>
        Task.FromResult(refuseWith is null ? JoinDecision.Accept : JoinDecision.Refuse(refuseWith));

    public Task JoinedAsync(Presence presence) => Task.CompletedTask;

    public Task LeftAsync(Presence presence) => Task.CompletedTask;

    public Task MessageAsync(Presence sender, long code, string body)
    {
        var others = context.Presences.Where(p => p.SessionId != sender.SessionId).ToList();
        if (others.Count > 0)
        {
            context.Send(code, body, others, from: sender);
        }
        context.Send(code + 1, body, [sender]);
        return Task.CompletedTask;
    }

    public Task TickAsync() => Task.CompletedTask;

    public Task TerminateAsync(string reason) => Task.CompletedTask;
}
