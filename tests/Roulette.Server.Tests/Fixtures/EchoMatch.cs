using Roulette.Server.Matches;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>
/// A small match kind for the host's tests. Code 1 is answered to the sender alone ("pong"); code 9 closes the
/// match; code 3 sends codes 31, 32 and 33 to everyone in that one call; any other code is relayed to the others with the sender marked. Each tick sends code 7 with the
/// tick count once "tick" is asked for by code 2; code 4 asks for no tick for the next (body) seconds. A join by a user named in the parameter "refuse" is refused.
/// Code 20 hands the task registered under the body's name in <see cref="EchoMatch.Tasks"/> to the host's
/// CallWhenDone; the tick after it completes sends code 21 to everyone: "name status ticks", with the count of
/// ticks so far.
/// </summary>
public sealed class EchoMatchFactory : IMatchHandlerFactory
{
    public const string KindName = "echo";

    public string Kind => KindName;

    public IMatchHandler Create(IMatchContext context, IReadOnlyDictionary<string, string> parameters) => new EchoMatch(context, parameters);
}

public sealed class EchoMatch(IMatchContext context, IReadOnlyDictionary<string, string> parameters) : IMatchHandler
{
    /// <summary>Tasks a test hands the match by name (code 20), completed by the test.</summary>
    public static System.Collections.Concurrent.ConcurrentDictionary<string, Task> Tasks { get; } = new();

    private readonly List<(string Name, Task Task)> _awaited = [];
    private bool _ticking;
    private int _ticks;
    private int _allTicks;

    public DateTimeOffset NextTickDue { get; private set; } = DateTimeOffset.MinValue;

    public Task<JoinDecision> JoinAttemptAsync(Presence presence) =>
        Task.FromResult(parameters.TryGetValue("refuse", out var refused) && refused == presence.Username
            ? JoinDecision.Refuse("You are Out of Chips")
            : JoinDecision.Accept);

    public Task JoinedAsync(Presence presence)
    {
        context.SetLabel($"{{\"players\":{context.Presences.Count}}}");
        context.Send(100, "welcome " + presence.Username, [presence]);
        return Task.CompletedTask;
    }

    public Task LeftAsync(Presence presence)
    {
        context.SetLabel($"{{\"players\":{context.Presences.Count}}}");
        context.Send(101, "left " + presence.SessionId);
        return Task.CompletedTask;
    }

    public Task MessageAsync(Presence sender, long code, string body)
    {
        switch (code)
        {
            case 1:
                context.Send(1, "pong", [sender]);
                break;
            case 2:
                _ticking = true;
                break;
            case 3:
                for (var burst = 31; burst <= 33; burst++)
                {
                    context.Send(burst, body);
                }
                break;
            case 4:
                NextTickDue = context.Time.GetUtcNow() + TimeSpan.FromSeconds(double.Parse(body, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case 20:
                var task = Tasks[body];
                _awaited.Add((body, task));
                context.CallWhenDone(task);
                break;
            case 9:
                context.Close();
                break;
            default:
                context.Send(code, body, context.Presences.Where(p => p != sender).ToList(), sender);
                break;
        }
        return Task.CompletedTask;
    }

    public Task TickAsync()
    {
        _allTicks++;
        foreach (var (name, task) in _awaited.Where(a => a.Task.IsCompleted).ToList())
        {
            _awaited.Remove((name, task));
            context.Send(21, $"{name} {task.Status} {_allTicks}");
        }
        if (_ticking)
        {
            context.Send(7, (++_ticks).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return Task.CompletedTask;
    }

    public Task TerminateAsync(string reason)
    {
        context.Send(8, reason);
        return Task.CompletedTask;
    }
}
