using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Protocol.Rounds;

namespace Roulette.Game;

/// <summary>
/// The player's last rounds as the server stored them with their settlement: one row per round, and on a
/// tap the round's receipt, checked again on this device from its seed and hash. Lives in the lobby and at
/// the table; what it shows comes from the server, so it survives a restart of the game and of the server.
/// </summary>
public sealed class RoundHistoryPanel : GameComponent
{
    public const int Shown = 10;

    private readonly List<Button> _rows = [];
    private TextLabel? _status;
    private TextLabel? _receipt;

    /// <summary>The rounds of the last load, newest first.</summary>
    public IReadOnlyList<PlayedRound> Rounds { get; private set; } = [];

    /// <summary>The round whose receipt is shown, or null.</summary>
    public PlayedRound? Selected { get; private set; }

    /// <summary>The last load, for whoever waits for it.</summary>
    public Task Loading { get; private set; } = Task.CompletedTask;

    protected override void OnCreate()
    {
        for (var i = 0; i < Shown; i++)
        {
            var row = SceneObject.FindChild("Box")?.FindChild("Round" + i)?.GetComponent<Button>();
            if (row is null)
            {
                continue;
            }
            var index = i;
            row.Clicked.AddListener(() => ShowReceipt(index));
            _rows.Add(row);
        }
        _status = SceneObject.FindChild("Box")?.FindChild("Status")?.GetComponent<TextLabel>();
        _receipt = SceneObject.FindChild("Box")?.FindChild("Receipt")?.GetComponent<TextLabel>();
    }

    /// <summary>Shows the panel and loads the rounds again.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        Services.Sounds?.PlaySound(SoundIds.Click);
        Loading = StartSequence(LoadAsync).Task;
    }

    public void Close()
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        SceneObject.SetActive(false);
    }

    private async Task LoadAsync()
    {
        Show([], "Loading your rounds…");
        var manager = Engine.Instances.Find<SessionManager>();
        if (manager?.Session is not { } session)
        {
            Show([], "Sign in to see your rounds.");
            return;
        }
        try
        {
            var rounds = await manager.Client.ListRoundsAsync(session, Shown);
            Show(rounds, rounds.Count == 0 ? "No rounds played yet." : "Tap a round for its receipt.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Round history not loaded: " + ErrorDescriber.Describe(e));
            Show(Rounds, "Could not load your rounds: " + ErrorDescriber.Describe(e));
        }
    }

    private void Show(IReadOnlyList<PlayedRound> rounds, string status)
    {
        Rounds = rounds;
        Selected = null;
        if (_status is not null)
        {
            _status.Text = status;
        }
        if (_receipt is not null)
        {
            _receipt.Text = "";
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var shown = i < rounds.Count;
            _rows[i].SceneObject.SetActive(shown);
            if (shown && _rows[i].SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true) is { } label)
            {
                var verdict = Verdict(rounds[i]);
                label.Text = RoundHistoryText.Row(rounds[i], verdict);
                label.Color = verdict.Verified ? SceneKit.Ink : RoundTrustColors.Alarm;
            }
        }
    }

    /// <summary>Checks the round again, now, on this device, and shows its receipt.</summary>
    public void ShowReceipt(int index)
    {
        if (index < 0 || index >= Rounds.Count)
        {
            return;
        }
        Services.Sounds?.PlaySound(SoundIds.Click);
        Selected = Rounds[index];
        var verdict = Verdict(Selected);
        if (_receipt is not null)
        {
            _receipt.Text = RoundHistoryText.Receipt(Selected, verdict);
            _receipt.Color = verdict.Verified ? SceneKit.Ink : RoundTrustColors.Alarm;
        }
    }

    public static RoundVerdict Verdict(PlayedRound round) =>
        RoundVerifier.CheckStored(round.RoundId, round.SeedHash, round.Seed, round.Number);
}
