using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Timing;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Rounds;

namespace Roulette.Game;

/// <summary>
/// The table's trust marks. When betting opens it shows the round's id and the start of its committed seed
/// hash; when the result comes it checks the revealed seed against that commitment on this device and, as the
/// number is shown, marks the result "verified" or, loudly, not. After a dropped connection comes back it
/// asks the server for the rounds settled at this table meanwhile and tells the player what happened.
/// It reads what the table controller received, so the table's own code needs no change.
/// </summary>
public sealed class RoundTrustWatch : GameComponent
{
    public const int CommitmentDigits = 16;

    private readonly HashSet<string> _seenResults = [];
    private readonly Dictionary<string, string> _commitments = [];
    private TableRootObject? _lastState;
    private RouletteWheelobject? _lastResult;
    private bool _wasAway;
    private TimedCall? _markCall;

    public TableController? Controller { get; set; }
    public MatchHub? Hub { get; set; }
    public TextLabel? CommitmentLabel { get; set; }
    public TextLabel? VerdictLabel { get; set; }
    public SceneObject? AwayNotice { get; set; }
    public TextLabel? AwayText { get; set; }

    /// <summary>The verdict of the last result, once it is shown.</summary>
    public RoundVerdict? LastVerdict { get; private set; }

    /// <summary>The rounds of the last "while you were away" notice.</summary>
    public IReadOnlyList<PlayedRound> MissedRounds { get; private set; } = [];

    /// <summary>The last check after a reconnection.</summary>
    public Task AwayCheck { get; private set; } = Task.CompletedTask;

    protected override void OnUpdate()
    {
        if (Controller?.JsonData is { } state && !ReferenceEquals(state, _lastState))
        {
            _lastState = state;
            OnTableState(state);
        }
        if (Controller?.Message is { } result && !ReferenceEquals(result, _lastResult))
        {
            _lastResult = result;
            OnResult(result);
        }
        // The hub shows its connection panel while the socket is down and hides it once it has rejoined.
        var away = Hub?.ConnectionPanel?.ActiveSelf == true;
        if (_wasAway && !away)
        {
            AwayCheck = StartSequence(TellWhatHappenedAsync).Task;
        }
        _wasAway = away;
    }

    private void OnTableState(TableRootObject state)
    {
        if (string.IsNullOrEmpty(state.RoundId) || string.IsNullOrEmpty(state.RoundSeedHash))
        {
            return;
        }
        _commitments[state.RoundId] = state.RoundSeedHash;
        if (state.MatchStartTimeRemaing != 0 && CommitmentLabel is not null)
        {
            CommitmentLabel.Text = $"Round {state.RoundId}\ncommitted to {state.RoundSeedHash[..Math.Min(CommitmentDigits, state.RoundSeedHash.Length)]}…";
            if (VerdictLabel is not null)
            {
                VerdictLabel.Text = "";
            }
        }
    }

    private void OnResult(RouletteWheelobject result)
    {
        _seenResults.Add(result.RoundId);
        var committed = _commitments.GetValueOrDefault(result.RoundId);
        var verdict = RoundVerifier.Check(committed is null ? null : result.RoundId, committed, result.RoundId, result.RoundSeed, result.WheelNumber, result.Color);
        if (!verdict.Verified)
        {
            Log.Warning($"Round {result.RoundId} not verified: {verdict.Reason}");
        }
        // The mark comes with the number on the strip, so it never gives the number away before the ball lands.
        _markCall?.Cancel();
        var delay = result.WheelRotation ? TableController.ResetAt : 0;
        _markCall = Engine.Scheduler.After(delay, () => ShowVerdict(result.RoundId, verdict), this);
    }

    private void ShowVerdict(string roundId, RoundVerdict verdict)
    {
        LastVerdict = verdict;
        if (verdict.Verified)
        {
            Log.Info($"Round {roundId} verified");
        }
        if (VerdictLabel is null)
        {
            return;
        }
        VerdictLabel.Text = verdict.Verified ? "Result verified" : "RESULT NOT VERIFIED: " + verdict.Reason;
        VerdictLabel.Color = verdict.Verified ? RoundTrustColors.Verified : RoundTrustColors.Alarm;
        VerdictLabel.Bold = !verdict.Verified;
    }

    /// <summary>Lists the rounds settled at this table that this client did not see, with bets, number and payout.</summary>
    private async Task TellWhatHappenedAsync()
    {
        var manager = Engine.Instances.Find<SessionManager>();
        var tableId = CurrentMatch.Id(Services);
        if (manager?.Session is not { } session || string.IsNullOrEmpty(tableId))
        {
            return;
        }
        IReadOnlyList<PlayedRound> rounds;
        try
        {
            rounds = await manager.Client.ListRoundsAsync(session, RoundHistoryPanel.Shown);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Rounds while away not loaded: " + ErrorDescriber.Describe(e));
            return;
        }
        var missed = rounds.Where(r => r.TableId == tableId && !_seenResults.Contains(r.RoundId)).Reverse().ToList();
        if (missed.Count == 0)
        {
            return;
        }
        MissedRounds = missed;
        missed.ForEach(r => _seenResults.Add(r.RoundId));
        if (AwayText is not null)
        {
            AwayText.Text = AwayNoticeText.For(missed);
        }
        AwayNotice?.SetActive(true);
    }
}
